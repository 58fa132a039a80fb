/*
 * Carries one int, the slot id, after the message id; a body that ends before it raises
 * PacketReadException on reading.
 */
namespace Vorlanx.Net;

/// <summary>playerDisconnected: the slot whose connection was dropped.</summary>
public readonly record struct PlayerDisconnectedMessage(int PlayerId) : IMessage<PlayerDisconnectedMessage>
{
    public static int PacketId => (int)ServerPackets.playerDisconnected;

    public void WriteFields(dsPacket packet) => packet.Write(PlayerId);

    public static PlayerDisconnectedMessage ReadFields(dsPacket packet) => new(packet.ReadInt());
}

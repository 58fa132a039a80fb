/*
 * Carries the party code as a single string; WriteFields and ReadFields must keep the same type
 * for it.
 */
namespace Vorlanx.Net;

/// <summary>joinParty: the code a friend read out.</summary>
public readonly record struct JoinPartyMessage(string Code) : IMessage<JoinPartyMessage>
{
    public static int PacketId => (int)ClientPackets.joinParty;

    public void WriteFields(dsPacket packet) => packet.Write(Code);

    public static JoinPartyMessage ReadFields(dsPacket packet) => new(packet.ReadString());
}

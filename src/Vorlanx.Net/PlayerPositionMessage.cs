using System.Numerics;

namespace Vorlanx.Net;

/// <summary>playerPosition: a tank's angle in degrees and its position.</summary>
public readonly record struct PlayerPositionMessage(int PlayerId, float Angle, Vector3 Position) : IMessage<PlayerPositionMessage>
{
    public static int PacketId => (int)ServerPackets.playerPosition;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(PlayerId);
        packet.Write(Angle);
        packet.Write(Position);
    }

    public static PlayerPositionMessage ReadFields(dsPacket packet) => new(packet.ReadInt(), packet.ReadFloat(), packet.ReadVector3());
}

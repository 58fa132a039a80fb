using System.Numerics;

namespace Vorlanx.Net;

/// <summary>bulletPosition: a bullet's id and position.</summary>
public readonly record struct BulletPositionMessage(int BulletId, Vector3 Position) : IMessage<BulletPositionMessage>
{
    public static int PacketId => (int)ServerPackets.bulletPosition;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(BulletId);
        packet.Write(Position);
    }

    public static BulletPositionMessage ReadFields(dsPacket packet) => new(packet.ReadInt(), packet.ReadVector3());
}

/*
 * Carries a new bullet's starting state. C# evaluates arguments left to right, so the argument
 * order in ReadFields is the wire order and must match WriteFields.
 */
using System.Numerics;

namespace Vorlanx.Net;

/// <summary>bulletShoot: a new bullet's id, position and angle in degrees.</summary>
public readonly record struct BulletShootMessage(int BulletId, Vector3 Position, float Angle) : IMessage<BulletShootMessage>
{
    public static int PacketId => (int)ServerPackets.bulletShoot;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(BulletId);
        packet.Write(Position);
        packet.Write(Angle);
    }

    public static BulletShootMessage ReadFields(dsPacket packet) => new(packet.ReadInt(), packet.ReadVector3(), packet.ReadFloat());
}

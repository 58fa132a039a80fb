/*
 * Carries the bullet's id and the place where it was removed. The bytes hold no field names, so
 * WriteFields and ReadFields must keep the same order.
 */
using System.Numerics;

namespace Vorlanx.Net;

/// <summary>bulletReachedTeammate: a bullet removed without a kill, and where.</summary>
public readonly record struct BulletReachedTeammateMessage(int BulletId, Vector3 Position) : IMessage<BulletReachedTeammateMessage>
{
    public static int PacketId => (int)ServerPackets.bulletReachedTeammate;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(BulletId);
        packet.Write(Position);
    }

    public static BulletReachedTeammateMessage ReadFields(dsPacket packet) => new(packet.ReadInt(), packet.ReadVector3());
}

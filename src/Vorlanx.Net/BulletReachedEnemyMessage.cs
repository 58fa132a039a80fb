using System.Numerics;

namespace Vorlanx.Net;

/// <summary>bulletReachedEnemy: the bullet, the tank it destroyed, where, and whether it had bounced once.</summary>
public readonly record struct BulletReachedEnemyMessage(int BulletId, int DestroyedPlayerId, Vector3 Position, bool Bounced)
    : IMessage<BulletReachedEnemyMessage>
{
    public static int PacketId => (int)ServerPackets.bulletReachedEnemy;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(BulletId);
        packet.Write(DestroyedPlayerId);
        packet.Write(Position);
        packet.Write(Bounced);
    }

    public static BulletReachedEnemyMessage ReadFields(dsPacket packet) =>
        new(packet.ReadInt(), packet.ReadInt(), packet.ReadVector3(), packet.ReadBool());
}

using System.Numerics;

namespace Vorlanx.Net;

/// <summary>roomSnapshot: every tank and bullet of the receiver's room at one tick, in one datagram.</summary>
public sealed record RoomSnapshotMessage(int Tick, IReadOnlyList<RoomSnapshotMessage.Tank> Tanks, IReadOnlyList<RoomSnapshotMessage.Bullet> Bullets)
    : IMessage<RoomSnapshotMessage>
{
    /// <summary>A tank: player id, angle in degrees [0, 360), position, and the inputs it is applying
    /// (bit 0 forward, 1 backward, 2 turn right, 3 turn left, 4 fire).</summary>
    public readonly record struct Tank(int PlayerId, float Angle, Vector3 Position, byte Inputs);

    public readonly record struct Bullet(int BulletId, Vector3 Position);

    public const int TankBytes = 21;
    public const int BulletBytes = 16;

    public static int PacketId => (int)ServerPackets.roomSnapshot;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Tick);
        packet.Write(Tanks.Count);
        foreach (var t in Tanks) WriteTank(packet, t);
        packet.Write(Bullets.Count);
        foreach (var b in Bullets) WriteBullet(packet, b);
    }

    public static void WriteTank(dsPacket packet, in Tank t)
    {
        packet.Write(t.PlayerId);
        packet.Write(t.Angle);
        packet.Write(t.Position);
        packet.Write(t.Inputs);
    }

    public static void WriteBullet(dsPacket packet, in Bullet b)
    {
        packet.Write(b.BulletId);
        packet.Write(b.Position);
    }

    /// <summary>Writes the whole frame into a packet the caller reuses and returns its bytes without a copy.</summary>
    public static ReadOnlySpan<byte> WriteFrame(dsPacket packet, int tick, ReadOnlySpan<Tank> tanks, ReadOnlySpan<Bullet> bullets)
    {
        packet.BeginFrame(PacketId);
        packet.Write(tick);
        packet.Write(tanks.Length);
        foreach (var t in tanks) WriteTank(packet, t);
        packet.Write(bullets.Length);
        foreach (var b in bullets) WriteBullet(packet, b);
        packet.EndFrame();
        return packet.AsSpan();
    }

    /// <summary>A count the body cannot hold (or a negative one) is flagged as corrupt before anything is allocated.</summary>
    public static RoomSnapshotMessage ReadFields(dsPacket packet)
    {
        var tick = packet.ReadInt();
        var tanks = new Tank[Count(packet, TankBytes)];
        for (var i = 0; i < tanks.Length; i++)
            tanks[i] = new Tank(packet.ReadInt(), packet.ReadFloat(), packet.ReadVector3(), packet.ReadByte());
        var bullets = new Bullet[Count(packet, BulletBytes)];
        for (var i = 0; i < bullets.Length; i++) bullets[i] = new Bullet(packet.ReadInt(), packet.ReadVector3());
        return new RoomSnapshotMessage(tick, tanks, bullets);
    }

    private static int Count(dsPacket packet, int each)
    {
        var count = packet.ReadInt();
        if (count < 0 || (long)count * each > packet.UnreadLength()) throw new PacketReadException("int", corruptCount: true);
        return count;
    }

    /// <summary>The input bits of an input array.</summary>
    public static byte InputBits(bool[] inputs)
    {
        var bits = 0;
        for (var i = 0; i < Math.Min(5, inputs.Length); i++)
            if (inputs[i]) bits |= 1 << i;
        return (byte)bits;
    }
}

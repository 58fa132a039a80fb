namespace Vorlanx.Net;

/// <summary>
/// battleSnapshot: the battle as the game server has it after physics step <see cref="Tick"/> (steps of 0.02 s
/// since the room began), sent to each player of the room. <see cref="LastApplied"/> is the receiver's last
/// input step the server has applied (0: none yet) and <see cref="LastReceived"/> the newest it has received;
/// the receiver's own tank also carries its velocity, so its prediction can start again from it. Angles in
/// degrees [0, 360); positions in the playing plane.
/// </summary>
public sealed record BattleSnapshotMessage(
    int Tick, int LastApplied, int LastReceived, float OwnVelocityX, float OwnVelocityY, float OwnAngularVelocity,
    IReadOnlyList<BattleSnapshotMessage.Tank> Tanks, IReadOnlyList<BattleSnapshotMessage.Shell> Shells)
    : IMessage<BattleSnapshotMessage>
{
    /// <summary>A live tank: its seat (0–3), angle, position, and the buttons it applied in the step.</summary>
    public readonly record struct Tank(byte Seat, float Angle, float X, float Y, byte Buttons);

    /// <summary>A shell in flight: its bullet id (shooter's seat × 10000 + the shooter's shot count) and position.</summary>
    public readonly record struct Shell(int BulletId, float X, float Y);

    public const int TankBytes = 14;
    public const int ShellBytes = 12;

    public static int PacketId => (int)ServerPackets.battleSnapshot;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Tick);
        packet.Write(LastApplied);
        packet.Write(LastReceived);
        packet.Write(OwnVelocityX);
        packet.Write(OwnVelocityY);
        packet.Write(OwnAngularVelocity);
        packet.Write((byte)Tanks.Count);
        foreach (var t in Tanks)
        {
            packet.Write(t.Seat);
            packet.Write(t.Angle);
            packet.Write(t.X);
            packet.Write(t.Y);
            packet.Write(t.Buttons);
        }
        packet.Write((byte)Shells.Count);
        foreach (var s in Shells)
        {
            packet.Write(s.BulletId);
            packet.Write(s.X);
            packet.Write(s.Y);
        }
    }

    /// <summary>A count the body cannot hold is flagged as corrupt before anything is allocated.</summary>
    public static BattleSnapshotMessage ReadFields(dsPacket packet)
    {
        var tick = packet.ReadInt();
        var applied = packet.ReadInt();
        var received = packet.ReadInt();
        var vx = packet.ReadFloat();
        var vy = packet.ReadFloat();
        var av = packet.ReadFloat();
        var tanks = new Tank[Count(packet, TankBytes)];
        for (var i = 0; i < tanks.Length; i++)
            tanks[i] = new Tank(packet.ReadByte(), packet.ReadFloat(), packet.ReadFloat(), packet.ReadFloat(), packet.ReadByte());
        var shells = new Shell[Count(packet, ShellBytes)];
        for (var i = 0; i < shells.Length; i++) shells[i] = new Shell(packet.ReadInt(), packet.ReadFloat(), packet.ReadFloat());
        return new BattleSnapshotMessage(tick, applied, received, vx, vy, av, tanks, shells);
    }

    private static int Count(dsPacket packet, int each)
    {
        var count = packet.ReadByte();
        if ((long)count * each > packet.UnreadLength()) throw new PacketReadException("byte", corruptCount: true);
        return count;
    }

    public bool Equals(BattleSnapshotMessage? other) =>
        other is not null && Tick == other.Tick && LastApplied == other.LastApplied && LastReceived == other.LastReceived
        && OwnVelocityX.Equals(other.OwnVelocityX) && OwnVelocityY.Equals(other.OwnVelocityY) && OwnAngularVelocity.Equals(other.OwnAngularVelocity)
        && Tanks.SequenceEqual(other.Tanks) && Shells.SequenceEqual(other.Shells);

    public override int GetHashCode() => HashCode.Combine(Tick, LastApplied, Tanks.Count, Shells.Count);
}

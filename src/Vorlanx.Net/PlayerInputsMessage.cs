namespace Vorlanx.Net;

/// <summary>
/// playerInputs: a player's buttons for its latest physics steps. <see cref="LastStep"/> numbers the last of
/// them (steps count from 1); <see cref="Buttons"/> holds one byte per step, oldest first, so the first is
/// step LastStep − Count + 1 (bit 0 forward, 1 backward, 2 turn right, 3 turn left, 4 fire). Every datagram
/// repeats the last few steps, so one lost datagram loses nothing.
/// </summary>
public sealed record PlayerInputsMessage(int LastStep, byte[] Buttons) : IMessage<PlayerInputsMessage>
{
    /// <summary>The most steps one message may carry.</summary>
    public const int MaxSteps = 32;

    public static int PacketId => (int)ClientPackets.playerInputs;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(LastStep);
        packet.Write((byte)Buttons.Length);
        packet.Write(Buttons);
    }

    /// <summary>A count above <see cref="MaxSteps"/>, more than the body holds, or a step number below the
    /// count is flagged as corrupt.</summary>
    public static PlayerInputsMessage ReadFields(dsPacket packet)
    {
        var last = packet.ReadInt();
        var count = packet.ReadByte();
        if (count > MaxSteps || count > packet.UnreadLength() || last < count) throw new PacketReadException("byte[]", corruptCount: true);
        return new PlayerInputsMessage(last, count == 0 ? [] : packet.ReadBytes(count));
    }

    public bool Equals(PlayerInputsMessage? other) => other is not null && LastStep == other.LastStep && Buttons.AsSpan().SequenceEqual(other.Buttons);

    public override int GetHashCode() => HashCode.Combine(LastStep, Buttons.Length);
}

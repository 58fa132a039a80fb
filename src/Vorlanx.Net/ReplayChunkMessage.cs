namespace Vorlanx.Net;

/// <summary>replayChunk: piece <see cref="Index"/> of <see cref="Count"/> of the match's replay file (at most
/// <see cref="MaxBytes"/> bytes a piece, so a frame stays small), sent in order before the matchResult.</summary>
public readonly record struct ReplayChunkMessage(int Index, int Count, byte[] Data) : IMessage<ReplayChunkMessage>
{
    public const int MaxBytes = 16 * 1024;
    /// <summary>The most pieces a replay may take (4 MB).</summary>
    public const int MaxCount = 256;

    public static int PacketId => (int)ServerPackets.replayChunk;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Index);
        packet.Write(Count);
        packet.Write(Data.Length);
        packet.Write(Data);
    }

    public static ReplayChunkMessage ReadFields(dsPacket packet)
    {
        var index = packet.ReadInt();
        var count = packet.ReadInt();
        var length = packet.ReadInt();
        if (count is < 1 or > MaxCount || index < 0 || index >= count || length is < 0 or > MaxBytes || length > packet.UnreadLength())
            throw new PacketReadException("int", corruptCount: true);
        return new(index, count, length == 0 ? [] : packet.ReadBytes(length));
    }

    /// <summary>A file cut into its pieces.</summary>
    public static List<ReplayChunkMessage> Split(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var count = Math.Max(1, (file.Length + MaxBytes - 1) / MaxBytes);
        if (count > MaxCount) throw new ArgumentException("The replay is too large to send.", nameof(file));
        var pieces = new List<ReplayChunkMessage>(count);
        for (var i = 0; i < count; i++)
            pieces.Add(new ReplayChunkMessage(i, count, file.AsSpan(i * MaxBytes, Math.Min(MaxBytes, file.Length - i * MaxBytes)).ToArray()));
        return pieces;
    }
}

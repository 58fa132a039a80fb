/*
 * Turns a Replay into bytes and back, reporting bad input as a ReplayError rather than an
 * exception. Write encodes the payload, deflates it, then puts an uncompressed header with the
 * checksum in front. Load guards the disk access and hands the bytes to Read, which checks the
 * header step by step before Inflate and ReadPayload touch the body. Writer and Reader hold
 * matching number and text encodings, and nothing in the payload names its fields, so Write and
 * ReadPayload must go through them in the same order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vorlanx.Domain;

namespace Vorlanx.Replays;

/// <summary>Why a replay file could not be read.</summary>
public enum ReplayError
{
    None,
    /// <summary>The file cannot be opened or read.</summary>
    Unreadable,
    /// <summary>Not a replay of this game (another magic).</summary>
    NotAReplay,
    /// <summary>A replay format this build does not know.</summary>
    UnknownFormat,
    /// <summary>Recorded by a version of the game whose rules differ.</summary>
    OtherVersion,
    /// <summary>Cut short, or its checksum or content does not hold.</summary>
    Damaged,
}

/// <summary>A read replay, or why there is none (<see cref="GameVersion"/> is known for <see cref="ReplayError.OtherVersion"/>).</summary>
public sealed record ReplayLoad(Replay? Replay, ReplayError Error, string GameVersion = "")
{
    public bool Ok => Replay is not null;

    /// <summary>One line in English, for the command line and the log.</summary>
    public string Describe(string path) => Error switch
    {
        ReplayError.None => $"{path}: a replay.",
        ReplayError.Unreadable => $"{path}: the file cannot be read.",
        ReplayError.NotAReplay => $"{path}: not a Vorlanx replay.",
        ReplayError.UnknownFormat => $"{path}: a replay format this version of the game does not know.",
        ReplayError.OtherVersion => $"{path}: recorded by game version {GameVersion}; this is version {Replay.CurrentGameVersion}.",
        _ => $"{path}: the replay is damaged.",
    };
}

/// <summary>
/// The replay file: little-endian; "VLXR", format version (u16), game version (length-prefixed UTF-8), the body's length
/// and CRC-32 (u32 each), then the body, deflated: the battle, its participants, rounds, and each seat's button changes as
/// one varint per change ((step delta &lt;&lt; 5) | the five buttons).
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Read accepts this number alone, so a change to the layout needs a new value; files with
    /// another number then give UnknownFormat instead of being misread.
    /// </summary>
    public const ushort FormatVersion = 1;
    public const string Extension = ".vlxr";
    private static readonly byte[] Magic = "VLXR"u8.ToArray();
    /// <summary>
    /// Limits the compressed body to 8 MiB, while the next constant limits what it may inflate to,
    /// 64 MiB.
    /// </summary>
    private const int MaxBodyBytes = 8 << 20;
    private const int MaxPayloadBytes = 64 << 20;
    private const int MaxNicknameBytes = 256;
    private const int MaxRounds = 10000;

    /// <summary>
    /// For the result to load again, the replay must keep to what ReadPayload accepts: map 0 to 4,
    /// scores 0 to 1000, four filled seats, nicknames of at most 256 UTF-8 bytes and no more than
    /// 10000 rounds.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var payload = new MemoryStream();
        var w = new Writer(payload);
        w.Var((ulong)replay.Map);
        w.Int32(replay.Seed);
        // The date is taken as UTC whatever its Kind, without conversion, and anything finer than
        // a millisecond is dropped.
        w.Int64(new DateTimeOffset(DateTime.SpecifyKind(replay.Date, DateTimeKind.Utc)).ToUnixTimeMilliseconds());
        w.Var((ulong)replay.Steps);
        w.Var((ulong)replay.Ours);
        w.Var((ulong)replay.Theirs);
        // ZigZag is used for fields that may be negative; a negative number cast straight to ulong
        // would become a huge varint.
        w.ZigZag(replay.Mode);
        payload.WriteByte((byte)(replay.Hosted ? 1 : 0));
        w.Var((ulong)replay.ReadyStep);
        payload.WriteByte((byte)Math.Clamp(replay.Viewer, 0, 3));
        for (var i = 0; i < 4; i++)
        {
            var s = replay.Seats.Length > i ? replay.Seats[i] : null;
            // Bit 0 marks a filled seat and bit 1 a bot, so a bot's seat is 3 and a person's is 1.
            // An empty seat is the byte 0 with no fields after it.
            payload.WriteByte((byte)((s is null ? 0 : 1) | (s is { Bot: true } ? 2 : 0)));
            if (s is null) continue;
            w.Text(s.Nickname);
            w.ZigZag(s.TankSkin);
            w.ZigZag(s.TankSticker);
            w.ZigZag(s.TankEffect);
            w.ZigZag(s.AiType);
        }
        w.Var((ulong)replay.Rounds.Count);
        long last = 0;
        foreach (var r in replay.Rounds)
        {
            payload.WriteByte((byte)r.Winner);
            w.Var((ulong)r.Ours);
            w.Var((ulong)r.Theirs);
            // Only the gap since the previous round is stored, so rounds must be in step order.
            w.Var((ulong)(r.Step - last));
            last = r.Step;
        }
        for (var i = 0; i < 4; i++)
        {
            var changes = replay.Buttons.Length > i ? replay.Buttons[i] : [];
            w.Var((ulong)changes.Count);
            // Each seat's gaps count from step 0 again, as ReadPayload also restarts there.
            last = 0;
            foreach (var c in changes)
            {
                // The gap sits above the five mask bits: from step 10 to step 13 with mask 5 gives
                // 3 * 32 + 5 = 101, a single byte. Gaps up to 3 fit in one byte. Steps within a
                // seat must not go backwards.
                w.Var(((ulong)(c.Step - last) << 5) | (uint)(c.Mask & 31));
                last = c.Step;
            }
        }

        var body = new MemoryStream();
        // Disposing the stream writes out the last compressed block, so the using has to end
        // before the body is copied. The payload's length is passed because GetBuffer may return
        // an array longer than its content.
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(payload.GetBuffer(), 0, (int)payload.Length);
        var bodyBytes = body.ToArray();

        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> u = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(u, FormatVersion);
        file.Write(u[..2]);
        var version = Encoding.UTF8.GetBytes(replay.GameVersion);
        // The length has one byte, so the version is cut at 255 bytes, and the same limit applies
        // to the bytes written next.
        file.WriteByte((byte)Math.Min(255, version.Length));
        file.Write(version, 0, Math.Min(255, version.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(u, (uint)bodyBytes.Length);
        file.Write(u);
        BinaryPrimitives.WriteUInt32LittleEndian(u, Crc32.Of(bodyBytes));
        file.Write(u);
        file.Write(bodyBytes);
        return file.ToArray();
    }

    /// <summary>Reads a file; never throws for what the file holds.</summary>
    public static ReplayLoad Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // The extra 1024 leaves room for the header, which takes at most 4 + 2 + 1 + 255 + 8 =
            // 270 bytes. An oversized file is refused before it is loaded into memory.
            if (!info.Exists || info.Length > MaxBodyBytes + 1024) return new ReplayLoad(null, info.Exists ? ReplayError.Damaged : ReplayError.Unreadable);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return new ReplayLoad(null, ReplayError.Unreadable);
        }
        return Read(bytes);
    }

    /// <summary>Reads a replay from its bytes; never throws.</summary>
    public static ReplayLoad Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic)) return new ReplayLoad(null, ReplayError.NotAReplay);
        var at = Magic.Length;
        // Three bytes are the format number and the version's length; the 8 added further down are
        // the body length and checksum.
        if (file.Length < at + 3) return new ReplayLoad(null, ReplayError.Damaged);
        var format = BinaryPrimitives.ReadUInt16LittleEndian(file[at..]);
        at += 2;
        // Tested before the rest of the header is interpreted, since another format may lay it out
        // differently.
        if (format != FormatVersion) return new ReplayLoad(null, ReplayError.UnknownFormat);
        int versionLength = file[at++];
        if (file.Length < at + versionLength + 8) return new ReplayLoad(null, ReplayError.Damaged);
        string version;
        // The strict decoder throws on malformed UTF-8 instead of quietly putting replacement
        // characters in the version.
        try { version = new UTF8Encoding(false, true).GetString(file.Slice(at, versionLength)); }
        catch (DecoderFallbackException) { return new ReplayLoad(null, ReplayError.Damaged); }
        at += versionLength;
        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
        at += 8;
        // The body must fill the rest of the file exactly, so both a cut file and one with bytes
        // appended are refused.
        if (bodyLength > MaxBodyBytes || file.Length - at != bodyLength) return new ReplayLoad(null, ReplayError.Damaged, version);
        var body = file[at..];
        // The checksum comes before the version test, so a corrupt file from another version is
        // reported as Damaged, and an intact one is turned away without its payload being parsed.
        if (Crc32.Of(body) != crc) return new ReplayLoad(null, ReplayError.Damaged, version);
        if (version != Replay.CurrentGameVersion) return new ReplayLoad(null, ReplayError.OtherVersion, version);
        // Bad content shows up here as exceptions: broken deflate data, a payload that ends early,
        // step sums that overflow, text that is not UTF-8, or a date outside the supported range,
        // which arrives as an ArgumentException.
        try
        {
            return new ReplayLoad(ReadPayload(Inflate(body.ToArray())), ReplayError.None, version);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or OverflowException or ArgumentException or DecoderFallbackException)
        {
            return new ReplayLoad(null, ReplayError.Damaged, version);
        }
    }

    private static byte[] Inflate(byte[] body)
    {
        using var deflate = new DeflateStream(new MemoryStream(body), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = deflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, n);
            // A small body can inflate to a very large payload, so the limit is tested after every
            // chunk; the output passes it by one buffer at most.
            if (output.Length > MaxPayloadBytes) throw new InvalidDataException("The replay's body is too large.");
        }
        return output.ToArray();
    }

    private static Replay ReadPayload(byte[] payload)
    {
        var r = new Reader(payload);
        // The maximum given to Var is what makes the narrowing cast lossless, here and for the
        // scores and counts below.
        var map = (int)r.Var(4);
        var seed = r.Int32();
        var date = DateTimeOffset.FromUnixTimeMilliseconds(r.Int64()).UtcDateTime;
        var steps = (long)r.Var(long.MaxValue);
        var ours = (int)r.Var(1000);
        var theirs = (int)r.Var(1000);
        var mode = r.ZigZag();
        var hosted = r.Byte() switch { 0 => false, 1 => true, _ => throw new InvalidDataException("A battle is hosted or not.") };
        var readyStep = (long)r.Var(long.MaxValue);
        var viewer = r.Byte();
        if (viewer > 3) throw new InvalidDataException("No such seat.");
        var seats = new ReplaySeat[4];
        for (var i = 0; i < 4; i++)
        {
            var flags = r.Byte();
            if ((flags & 1) == 0) throw new InvalidDataException("A seat is empty.");
            // C# evaluates arguments from left to right, so their order here is the order of reads
            // and has to match Write.
            seats[i] = new ReplaySeat(r.Text(MaxNicknameBytes), r.ZigZag(), r.ZigZag(), r.ZigZag(), (flags & 2) != 0, r.ZigZag());
        }
        var roundCount = (int)r.Var(MaxRounds);
        var rounds = new List<RoundResult>(roundCount);
        long step = 0;
        for (var i = 0; i < roundCount; i++)
        {
            var winner = r.Byte();
            if (winner > 2) throw new InvalidDataException("A round has no such winner.");
            var o = (int)r.Var(1000);
            var t = (int)r.Var(1000);
            // An overflowing sum throws and ends up as Damaged, rather than wrapping to a negative
            // step.
            step = checked(step + (long)r.Var(long.MaxValue));
            rounds.Add(new RoundResult(winner, o, t, step));
        }
        var buttons = new List<ButtonChange>[4];
        for (var i = 0; i < 4; i++)
        {
            // Every change takes a byte at least: a count beyond what is left is a damaged file.
            var count = (int)r.Var((ulong)r.Left);
            var list = new List<ButtonChange>(count);
            step = 0;
            for (var k = 0; k < count; k++)
            {
                var v = r.Var(ulong.MaxValue);
                // Undoes the packing in Write: 101 gives a gap of 3 and mask 5. After the shift
                // the gap always fits a long, so only the sum can overflow.
                step = checked(step + (long)(v >> 5));
                list.Add(new ButtonChange(step, (int)(v & 31)));
            }
            buttons[i] = list;
        }
        // Leftover bytes mean the counts and the content disagree, so the replay is refused even
        // though every field could be read.
        if (!r.AtEnd) throw new InvalidDataException("The replay has bytes after its end.");
        return new Replay
        {
            Map = map, Seed = seed, Date = date, Steps = steps, Ours = ours, Theirs = theirs, Mode = mode, Hosted = hosted, ReadyStep = readyStep, Viewer = viewer,
            Seats = seats, Rounds = rounds, Buttons = buttons,
        };
    }

    private readonly struct Writer(MemoryStream s)
    {
        public void Var(ulong v)
        {
            // Seven bits go into each byte, lowest first, with the top bit set while more follow:
            // 300 becomes 0xAC, 0x02.
            while (v >= 0x80)
            {
                s.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            s.WriteByte((byte)v);
        }

        /// <summary>
        /// Interleaves the signs so that small negatives stay short: 0, -1, 1, -2 become 0, 1, 2,
        /// 3. The cast to uint keeps the value to five bytes at most.
        /// </summary>
        public void ZigZag(int v) => Var((uint)((v << 1) ^ (v >> 31)));

        public void Int32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            s.Write(b);
        }

        public void Int64(long v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(b, v);
            s.Write(b);
        }

        public void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Var((ulong)bytes.Length);
            s.Write(bytes);
        }
    }

    private sealed class Reader(byte[] data)
    {
        private int _at;

        public int Left => data.Length - _at;
        public bool AtEnd => _at == data.Length;

        /// <summary>
        /// Throws at the end of the data, so a varint cut off midway fails here too.
        /// </summary>
        public byte Byte() => _at < data.Length ? data[_at++] : throw new EndOfStreamException();

        public ulong Var(ulong max)
        {
            ulong v = 0;
            for (var shift = 0; ; shift += 7)
            {
                // Ten bytes of seven bits cover a 64-bit number; an eleventh is refused, which
                // also bounds the loop.
                if (shift > 63) throw new InvalidDataException("A number runs too long.");
                var b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            return v <= max ? v : throw new InvalidDataException("A number is out of range.");
        }

        public int ZigZag()
        {
            var v = (uint)Var(uint.MaxValue);
            // The low bit holds the sign: 3 gives 1 ^ -1 = -2.
            return (int)(v >> 1) ^ -(int)(v & 1);
        }

        public int Int32()
        {
            if (Left < 4) throw new EndOfStreamException();
            var v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(_at));
            _at += 4;
            return v;
        }

        public long Int64()
        {
            if (Left < 8) throw new EndOfStreamException();
            var v = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(_at));
            _at += 8;
            return v;
        }

        public string Text(int maxBytes)
        {
            // The limit counts UTF-8 bytes, not characters, and is checked before the length is
            // compared with what is left.
            var n = (int)Var((ulong)maxBytes);
            if (Left < n) throw new EndOfStreamException();
            var text = new UTF8Encoding(false, true).GetString(data, _at, n);
            _at += n;
            return text;
        }
    }
}

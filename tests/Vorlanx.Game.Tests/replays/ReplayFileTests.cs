/*
 * Covers the replay file format and the folder that stores replays. Small supplies a compact
 * recording for the round trip, for the damaged files and for filling the library. The damage test
 * writes a good file, spoils it in one way with the byte helpers and expects an error value from
 * the reader in place of an exception. The helpers know the header's layout by position, so a
 * change to the format has to be carried into them as well.
 */
using System.Buffers.Binary;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Replays;
using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Replays;

public class ReplayFileTests(ITestOutputHelper output)
{
    /// <summary>
    /// Holds the awkward cases for the format: names in several scripts, a seat with no button
    /// changes, a change at step 0, one at step 1,000,000, and a mask of 31 with its five lowest
    /// bits set.
    /// </summary>
    private static Replay Small() => new()
    {
        Map = 3, Seed = 123456, Date = new DateTime(2026, 12, 31, 22, 15, 0, DateTimeKind.Utc), Steps = 90000, Ours = 7, Theirs = 5, Mode = 2, Hosted = true, ReadyStep = 777,
        Seats =
        [
            new ReplaySeat("ÇAĞRI", 3000, 2001, 2, false, -1), new ReplaySeat("PLAYER-12345", 0, 0, 1, true, 4),
            new ReplaySeat("ناصر", 1002, 0, 0, true, 10), new ReplaySeat("สมชาย", 4000, 2004, 3, true, 1),
        ],
        Rounds = [new RoundResult(1, 1, 0, 700), new RoundResult(0, 1, 0, 6000), new RoundResult(2, 1, 1, 6900)],
        Buttons = [[new ButtonChange(3, 1), new ButtonChange(40, 17), new ButtonChange(41, 1)], [], [new ButtonChange(1_000_000, 31)], [new ButtonChange(0, 0)]],
    };

    [Fact]
    public void EverythingRecordedReadsBackAsWritten()
    {
        var a = Small();
        var b = ReplayFile.Read(ReplayFile.Write(a)).Replay!;
        Assert.Equal((a.Map, a.Seed, a.Date, a.Steps, a.Ours, a.Theirs, a.Mode, a.Hosted, a.ReadyStep), (b.Map, b.Seed, b.Date, b.Steps, b.Ours, b.Theirs, b.Mode, b.Hosted, b.ReadyStep));
        Assert.Equal(a.Seats, b.Seats);
        Assert.Equal(a.Rounds, b.Rounds);
        for (var i = 0; i < 4; i++) Assert.Equal(a.Buttons[i], b.Buttons[i]);
    }

    /// <summary>
    /// Each name has to match an arm of the switch in the test below; one without an arm ends in an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, ReplayError> DamagedCases() => new()
    {
        { "empty", ReplayError.NotAReplay },
        { "truncated in the header", ReplayError.Damaged },
        { "truncated in the body", ReplayError.Damaged },
        { "wrong magic", ReplayError.NotAReplay },
        { "another format version", ReplayError.UnknownFormat },
        { "another game version", ReplayError.OtherVersion },
        { "flipped byte in the body", ReplayError.Damaged },
        { "flipped checksum", ReplayError.Damaged },
        { "bytes after the end", ReplayError.Damaged },
        { "a valid checksum over a body that is not deflate", ReplayError.Damaged },
        { "a valid checksum over a payload cut short", ReplayError.Damaged },
    };

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void ADamagedOrForeignFileGivesItsReasonAndNeverThrows(string damage, ReplayError expected)
    {
        var good = ReplayFile.Write(Small());
        // The header is 4 bytes of magic, 2 of format version, 1 more byte, the game version text
        // from offset 7, then 4 bytes of body length and 4 of checksum. With a three-character
        // version it is 4 + 2 + 1 + 3 + 8 = 18 bytes.
        var headerEnd = 4 + 2 + 1 + Replay.CurrentGameVersion.Length + 8;
        // Cutting at 9 ends inside the version text, after the magic, so it counts as damaged,
        // while an empty file is no replay at all. Index headerEnd - 1 is the checksum's last
        // byte, and headerEnd + 3 lies in the compressed body.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "truncated in the header" => good[..9],
            "truncated in the body" => good[..(good.Length - 5)],
            "wrong magic" => [(byte)'P', (byte)'K', .. good[2..]],
            "another format version" => With(good, 4, 9),
            "another game version" => OtherVersion(good),
            "flipped byte in the body" => With(good, headerEnd + 3, (byte)(good[headerEnd + 3] ^ 0x40)),
            "flipped checksum" => With(good, headerEnd - 1, (byte)(good[headerEnd - 1] ^ 1)),
            "bytes after the end" => [.. good, 0],
            "a valid checksum over a body that is not deflate" => Resealed(good, headerEnd, [0xFF, 0xFF, 0xFF, 0xFF]),
            "a valid checksum over a payload cut short" => Resealed(good, headerEnd, Deflated([3, 1, 2, 3])),
            _ => throw new ArgumentException(damage),
        };
        var load = ReplayFile.Read(bytes);
        Assert.Null(load.Replay);
        Assert.Equal(expected, load.Error);
        Assert.False(string.IsNullOrWhiteSpace(load.Describe("x.vlxr")));
        if (expected == ReplayError.OtherVersion) Assert.Contains("0.9", load.Describe("x.vlxr"));
    }

    [Fact]
    public void AMissingFileIsUnreadable()
    {
        // Neither the folder nor the file exists, and Load has to report that through its result
        // without throwing.
        var load = ReplayFile.Load(Path.Combine(Path.GetTempPath(), "vorlanx-none", Guid.NewGuid() + ".vlxr"));
        Assert.Equal(ReplayError.Unreadable, load.Error);
    }

    private static byte[] With(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] OtherVersion(byte[] good)
    {
        var copy = (byte[])good.Clone();
        // "1.0" → "0.9": same length, the checksum covers the body only.
        copy[7] = (byte)'0';
        copy[9] = (byte)'9';
        return copy;
    }

    /// <summary>
    /// Puts another body behind the good header and rewrites its length and checksum to fit.
    /// Without that the reader could stop at the checksum, and the later failures, in unpacking or
    /// in reading the payload, would not be reached.
    /// </summary>
    private static byte[] Resealed(byte[] good, int headerEnd, byte[] body)
    {
        var copy = new byte[headerEnd + body.Length];
        good.AsSpan(0, headerEnd).CopyTo(copy);
        body.CopyTo(copy, headerEnd);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(headerEnd - 8), (uint)body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(headerEnd - 4), Crc32.Of(body));
        return copy;
    }

    private static byte[] Deflated(byte[] payload)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before ToArray, because deflate writes its last block only
        // then; otherwise the bytes would be cut short and test the wrong failure.
        using (var d = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) d.Write(payload);
        return ms.ToArray();
    }

    /// <summary>
    /// The check value pins down the CRC-32 variant. With another variant, replay files already
    /// written would fail their checksum.
    /// </summary>
    [Fact]
    public void Crc32MatchesTheKnownCheckValue() => Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));

    [Fact]
    public void TheLibraryKeepsTheLastTwentyAndEverySavedOneAndSkipsDamagedFiles()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorlanx-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            var library = new ReplayLibrary(folder);
            var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            string? first = null;
            for (var i = 0; i < 25; i++)
            {
                var r = Small();
                var path = library.Add(new Replay
                {
                    Map = i % 5, Seed = i, Date = start.AddMinutes(i), Seats = r.Seats, Rounds = r.Rounds, Buttons = r.Buttons,
                    Ours = i % 2 == 0 ? 7 : 3, Theirs = i % 2 == 0 ? 3 : 7, Steps = r.Steps,
                });
                Assert.NotNull(path);
                // Keeps only the path of battle 0, the oldest, whose file must be gone at the end.
                first ??= path;
                // The third one is saved: it outlives the pruning.
                if (i == 2) Assert.NotNull(library.Save(path!));
            }
            // Three bytes cannot hold a header. The file sits among the recent ones, so the count
            // below also shows that List leaves it out instead of failing on it.
            File.WriteAllBytes(Path.Combine(library.RecentFolder, "99999999-junk.vlxr"), [1, 2, 3]);
            var list = library.List();
            // 25 battles were added, more than KeepRecent, so the count is exact only if Add
            // prunes. The saved battle is counted apart and takes none of these places.
            Assert.Equal(ReplayLibrary.KeepRecent, list.Count(e => !e.Saved));
            var saved = Assert.Single(list, e => e.Saved);
            Assert.Equal(start.AddMinutes(2), saved.Date);
            // The oldest went first; newest first in the list.
            Assert.False(File.Exists(first));
            Assert.Equal(start.AddMinutes(24), list[0].Date);
            Assert.Equal(list.OrderByDescending(e => e.Date).Select(e => e.Path), list.Select(e => e.Path));
            // The newest is battle 24, an even one, recorded as 7 to 3.
            Assert.True(list[0].Won);
        }
        finally
        {
            // The folder may not exist if the test failed early, and deleting a missing one would
            // throw and hide the first failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AWholeMatchFitsInAFewKilobytes()
    {
        // A long match (the one of the fifty that lasts longest would do as well): seed 11 on the largest map.
        var (replay, _) = ReplayRoundTripTests.Record(11, 4, GameClock.FixedStep);
        var bytes = ReplayFile.Write(replay).Length;
        // The battle runs 50 steps a second. The size limit below grows with the length but never
        // drops under 64 KB: 14 minutes allow 131072 bytes, 3 minutes still 65536.
        var minutes = replay.Steps / 50.0 / 60;
        var changes = replay.Buttons.Sum(b => b.Count);
        output.WriteLine($"a {minutes:F1}-minute match ({replay.Rounds.Count} rounds, {changes} button changes): {bytes} bytes");
        // 64 KB for 7 minutes, in proportion.
        Assert.True(bytes < 64 * 1024 * Math.Max(1, minutes / 7), $"{bytes} bytes for {minutes:F1} minutes");
    }
}

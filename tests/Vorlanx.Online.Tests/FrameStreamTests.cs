/*
 * Checks that FrameStream finds length-prefixed frames in a byte stream, replaces the match-found
 * one and lets all other bytes through. Each test pushes pieces into a new rewriter and compares
 * what Push returns. The rewriter remembers unfinished bytes and whether it is still in step, so
 * pieces must be pushed in stream order.
 */
using Vorlanx.Net;
using Vorlanx.NetPlay.Relay;

namespace Vorlanx.Online.Tests;

public class FrameStreamTests
{
    private static readonly byte[] Before = new SearchStatusMessage(3, 2).ToFrame();
    private static readonly byte[] Found = new MatchFoundMessage(12, "10.1.2.3", 27000, 0x1234_5678_9ABC).ToFrame();
    private static readonly byte[] After = new MatchLostMessage(12).ToFrame();

    /// <summary>
    /// Only Host and Port change; the other two fields must survive the rewrite.
    /// </summary>
    private static FrameStream Rewriter() => new(FrameStream.RewritingMatchFound(m => m with { Host = "127.0.0.1", Port = 5555 }));

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(100_000)]
    public void MatchFoundIsRewrittenAndEveryOtherFramePassesWhateverThePieces(int pieceBytes)
    {
        var stream = Before.Concat(Found).Concat(After).ToArray();
        var rewriter = Rewriter();
        var output = new List<byte>();
        // Pieces of 1 split even the length prefix, while 100,000 pushes everything at once; Min
        // shortens the last piece.
        for (var at = 0; at < stream.Length; at += pieceBytes)
            output.AddRange(rewriter.Push(stream.AsSpan(at, Math.Min(pieceBytes, stream.Length - at))));
        var expected = Before.Concat(new MatchFoundMessage(12, "127.0.0.1", 5555, 0x1234_5678_9ABC).ToFrame()).Concat(After);
        Assert.Equal(expected, output);
    }

    [Fact]
    public void AFrameIsHeldUntilItIsWhole()
    {
        var rewriter = Rewriter();
        Assert.Empty(rewriter.Push(Found.AsSpan(0, Found.Length - 1)));
        Assert.Equal(new MatchFoundMessage(12, "127.0.0.1", 5555, 0x1234_5678_9ABC).ToFrame(), rewriter.Push(Found.AsSpan(Found.Length - 1)));
    }

    [Fact]
    public void AStreamThatIsNotFramesPassesUntouched()
    {
        var rewriter = Rewriter();
        // As a prefix these four bytes mean 2147483647, so waiting for the frame to be whole would
        // hold the stream back.
        byte[] junk = [0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3];
        Assert.Equal(junk, rewriter.Push(junk));
        // Once out of step the rest passes as it is, even what looks like a matchFound.
        Assert.Equal(Found, rewriter.Push(Found));
    }

    [Fact]
    public void AnUnreadableMatchFoundPassesAsItCame()
    {
        // The id of matchFound but a string length past the frame's end.
        var broken = new byte[] { 12, 0, 0, 0, 13, 0, 0, 0, 1, 0, 0, 0, 0xFF, 0, 0, 0 };
        // The prefix of 12 is right, so the frame is whole; only the string count of 255 inside is
        // impossible.
        Assert.Equal(broken.Concat(After), Rewriter().Push(broken.Concat(After).ToArray()));
    }
}

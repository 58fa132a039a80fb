/*
 * Feeds byte chunks through FrameCutter and checks which frame bodies reach the callback and which
 * bytes stay behind. One dsPacket carries the unread bytes from each cut to the next, so the
 * chunks given to a buffer depend on those before them. Frame builds a four-byte length followed
 * by the body, and Feed runs chunks through in order and returns the collected bodies.
 */
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

public class FrameCutterTests
{
    private static byte[] Frame(params byte[] body) => [.. BitConverter.GetBytes(body.Length), .. body];

    private static List<byte[]> Feed(dsPacket data, params byte[][] chunks)
    {
        var frames = new List<byte[]>();
        foreach (var chunk in chunks) FrameCutter.Cut(data, chunk, frames.Add);
        return frames;
    }

    [Fact]
    public void Frames_come_out_whole_however_the_stream_is_cut()
    {
        var stream = new List<byte>();
        // Body n is n * 7 bytes long and starts at value n, so lengths run from 7 to 140 and a
        // merged, lost or swapped frame shows in the comparison.
        var bodies = Enumerable.Range(1, 20).Select(n => Enumerable.Range(0, n * 7).Select(i => (byte)(i + n)).ToArray()).ToList();
        foreach (var body in bodies) stream.AddRange(Frame(body));
        var bytes = stream.ToArray();

        // Sizes 1 to 3 cut inside the four-byte length itself; the last size gives the whole
        // stream as one chunk.
        foreach (var size in new[] { 1, 2, 3, 5, 13, 64, bytes.Length })
        {
            using var data = new dsPacket();
            var chunks = bytes.Chunk(size).ToArray();
            var frames = Feed(data, chunks);
            Assert.Equal(bodies, frames);
            Assert.Equal(0, data.Length());
        }
    }

    [Fact]
    public void A_stream_that_always_ends_mid_frame_keeps_only_the_unread_bytes()
    {
        using var data = new dsPacket();
        var frame = Frame(new byte[100]);
        var frames = new List<byte[]>();
        // Each chunk completes one frame and starts the next, so the buffer is never empty after a cut.
        FrameCutter.Cut(data, frame.AsSpan(..50), frames.Add);
        // The frame is 104 bytes, so each round feeds 54 + 50 and must leave 50. If read bytes
        // stayed in the buffer, its length would grow with each round.
        for (var i = 0; i < 10_000; i++)
        {
            FrameCutter.Cut(data, [.. frame[50..], .. frame[..50]], frames.Add);
            Assert.Equal(50, data.Length());
        }
        Assert.Equal(10_000, frames.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_length_of_zero_or_less_empties_the_buffer(int length)
    {
        using var data = new dsPacket();
        // The good frame ahead of the bad length still comes out. The 9s behind it are dropped, as
        // nothing tells where a next frame would begin.
        var frames = Feed(data, [.. Frame(1, 2, 3, 4), .. BitConverter.GetBytes(length), 9, 9, 9, 9, 9]);
        Assert.Single(frames);
        Assert.Equal(0, data.Length());
        Assert.Single(Feed(data, Frame(5, 6, 7, 8)));
    }

    [Fact]
    public void A_length_over_the_cap_is_refused_before_any_body_is_buffered()
    {
        using var data = new dsPacket();
        Assert.Single(Feed(data, Frame(1, 1, 1, 1)));
        // Just the four length bytes are fed, so the refusal cannot depend on a body arriving.
        var error = Assert.Throws<InvalidDataException>(() => Feed(data, BitConverter.GetBytes(TcpSlot.MaxFrameLength + 1)));
        Assert.Contains($"over the limit of {TcpSlot.MaxFrameLength} bytes", error.Message);

        // A length equal to the cap still passes: the limit is inclusive.
        using var atCap = new dsPacket();
        var frames = Feed(atCap, [.. BitConverter.GetBytes(TcpSlot.MaxFrameLength), .. new byte[TcpSlot.MaxFrameLength]]);
        Assert.Equal(TcpSlot.MaxFrameLength, Assert.Single(frames).Length);
    }
}

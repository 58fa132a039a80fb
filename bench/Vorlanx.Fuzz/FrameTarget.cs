using Vorlanx.Net;
using Vorlanx.Server;

namespace Vorlanx.Fuzz;

/// <summary>
/// Byte streams of frames, cut into random chunks and fed to the frame cutter. An untouched stream must give
/// back exactly its frames; a mutated one may only end with the over-the-cap error, never keep more than one
/// partial frame, and never hand out an empty or oversized body.
/// </summary>
internal sealed class FrameTarget : FuzzTarget
{
    public override string Name => "frame cutter";

    public override string Run(Random rng, int index)
    {
        // Real bodies hold at least their 4-byte id. (A body of 1 byte whose length arrives alone is dropped
        // by design, so it cannot serve as an intact stream.)
        var frames = Enumerable.Range(0, rng.Next(1, 8)).Select(_ => Mutator.Noise(rng, rng.Next(4, rng.Next(2) == 0 ? 16 : 6000))).ToList();
        var stream = frames.SelectMany(f => BitConverter.GetBytes(f.Length).Concat(f)).ToArray();
        var intact = index % 3 == 0;
        if (!intact) stream = index % 3 == 1 ? Mutator.Mutate(rng, stream) : Mutator.Noise(rng, rng.Next(0, 200));

        using var data = new dsPacket();
        var got = new List<byte[]>();
        try
        {
            for (var at = 0; at < stream.Length;)
            {
                var n = Math.Min(stream.Length - at, rng.Next(1, rng.Next(2) == 0 ? 8 : TcpSlot.DataBufferSize + 1));
                FrameCutter.Cut(data, stream.AsSpan(at, n), got.Add);
                at += n;
                if (data.UnreadLength() > TcpSlot.MaxFrameLength + 4 || data.Length() > TcpSlot.MaxFrameLength + 4 + TcpSlot.DataBufferSize)
                    throw new InvalidOperationException($"the cutter holds {data.Length()} bytes");
            }
        }
        catch (InvalidDataException)
        {
            if (intact) throw new InvalidOperationException("an intact stream was refused");
            return "over the cap";
        }
        if (got.Any(f => f.Length == 0 || f.Length > TcpSlot.MaxFrameLength))
            throw new InvalidOperationException("an empty or oversized body was handed out");
        if (intact && (got.Count != frames.Count || got.Zip(frames).Any(p => !p.First.AsSpan().SequenceEqual(p.Second))))
            throw new InvalidOperationException($"an intact stream of {frames.Count} frames came out as {got.Count} different ones");
        return intact ? "intact" : "ok";
    }
}

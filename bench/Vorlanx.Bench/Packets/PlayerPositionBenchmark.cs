using System.Buffers.Binary;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorlanx.Net;

namespace Vorlanx.Bench.Packets;

/// <summary>One playerPosition message written, framed and read back, against a plain span write and read
/// of the same 28 bytes. <see cref="PacketWriteRead"/> makes a packet per message as a one-off sender does;
/// <see cref="ReusedPacketWriteRead"/> reuses one writer and one reader packet as the server's hot paths do.</summary>
[MemoryDiagnoser]
public class PlayerPositionBenchmark : IDisposable
{
    private const int PlayerId = 3;
    private const float Angle = 271.5f;
    private readonly Vector3 _position = new(12.5f, -3.25f, 0f);
    private readonly dsPacket _writer = new();
    private readonly dsPacket _reader = new();

    [Benchmark(Baseline = true)]
    public float SpanFloor()
    {
        Span<byte> bytes = stackalloc byte[28];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, 24);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], (int)ServerPackets.playerPosition);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[8..], PlayerId);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[12..], Angle);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[16..], _position.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[20..], _position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[24..], _position.Z);

        ReadOnlySpan<byte> read = bytes;
        return BinaryPrimitives.ReadInt32LittleEndian(read)
               + BinaryPrimitives.ReadInt32LittleEndian(read[4..])
               + BinaryPrimitives.ReadInt32LittleEndian(read[8..])
               + BinaryPrimitives.ReadSingleLittleEndian(read[12..])
               + BinaryPrimitives.ReadSingleLittleEndian(read[16..])
               + BinaryPrimitives.ReadSingleLittleEndian(read[20..])
               + BinaryPrimitives.ReadSingleLittleEndian(read[24..]);
    }

    private readonly byte[] _floorWritten = new byte[28];
    private readonly byte[] _floorKept = new byte[28];

    /// <summary>The floor's work, on arrays, plus what a reader packet also does: keep a copy of the frame,
    /// here with <see cref="Span{T}.CopyTo"/>. Copying bytes stored a moment ago in four-byte pieces with
    /// wider loads makes the processor wait for the stores (about twice the rest of the work here, up to six
    /// times with other buffer placements), which is why the packet reader writes the fields it has read back
    /// into its copy instead.</summary>
    [Benchmark]
    public float SpanFloorKeepingACopy()
    {
        var bytes = _floorWritten.AsSpan(0, 28);
        BinaryPrimitives.WriteInt32LittleEndian(bytes, 24);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], (int)ServerPackets.playerPosition);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[8..], PlayerId);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[12..], Angle);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[16..], _position.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[20..], _position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[24..], _position.Z);

        ReadOnlySpan<byte> read = bytes;
        read.CopyTo(_floorKept);
        return BinaryPrimitives.ReadInt32LittleEndian(read)
               + BinaryPrimitives.ReadInt32LittleEndian(read[4..])
               + BinaryPrimitives.ReadInt32LittleEndian(read[8..])
               + BinaryPrimitives.ReadSingleLittleEndian(read[12..])
               + BinaryPrimitives.ReadSingleLittleEndian(read[16..])
               + BinaryPrimitives.ReadSingleLittleEndian(read[20..])
               + BinaryPrimitives.ReadSingleLittleEndian(read[24..]);
    }

    [Benchmark]
    public float PacketWriteRead()
    {
        var bytes = new PlayerPositionMessage(PlayerId, Angle, _position).ToFrame();

        using var reader = new dsPacket(bytes);
        var length = reader.ReadInt();
        var id = reader.ReadInt();
        var message = PlayerPositionMessage.ReadFields(reader);
        return length + id + message.PlayerId + message.Angle + message.Position.X + message.Position.Y + message.Position.Z;
    }

    [Benchmark]
    public float ReusedPacketWriteRead()
    {
        var frame = new PlayerPositionMessage(PlayerId, Angle, _position).WriteFrame(_writer);
        var message = Message.ReadFrame<PlayerPositionMessage>(_reader, frame);
        return frame.Length + message.PlayerId + message.Angle + message.Position.X + message.Position.Y + message.Position.Z;
    }

    private readonly byte[] _frame = new PlayerPositionMessage(PlayerId, Angle, new(12.5f, -3.25f, 0f)).ToFrame();

    /// <summary>The write half of <see cref="ReusedPacketWriteRead"/> alone.</summary>
    [Benchmark]
    public int ReusedPacketWrite() => new PlayerPositionMessage(PlayerId, Angle, _position).WriteFrame(_writer).Length;

    /// <summary>The read half alone, from bytes not just written.</summary>
    [Benchmark]
    public float ReusedPacketRead() => Message.ReadFrame<PlayerPositionMessage>(_reader, _frame).Angle;

    [GlobalCleanup]
    public void Dispose()
    {
        _writer.Dispose();
        _reader.Dispose();
        GC.SuppressFinalize(this);
    }
}

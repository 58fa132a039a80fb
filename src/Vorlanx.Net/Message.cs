using System.Buffers.Binary;

namespace Vorlanx.Net;

/// <summary>Writing a message into a packet or a frame, and reading one back.</summary>
public static class Message
{
    /// <summary>A new packet holding the id and the fields, not yet framed. The caller disposes it.</summary>
    public static dsPacket ToPacket<T>(this T message) where T : IMessage<T>
    {
        var packet = new dsPacket(T.PacketId);
        message.WriteFields(packet);
        return packet;
    }

    /// <summary>The bytes to send on TCP: length prefix, id, fields.</summary>
    public static byte[] ToFrame<T>(this T message) where T : IMessage<T>
    {
        using var packet = message.ToPacket();
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>Writes the frame (length prefix, id, fields) into a packet the caller reuses, replacing what it
    /// held, and returns its bytes without a copy. Nothing is allocated once the packet has grown to size.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> WriteFrame<T>(this T message, dsPacket packet) where T : IMessage<T>
    {
        if (T.FixedFieldBytes > 0)
        {
            var frame = packet.FixedFrame(T.PacketId, T.FixedFieldBytes);
            T.WriteFixedFields(message, frame[8..]);
            return frame;
        }
        packet.BeginFrame(T.PacketId);
        message.WriteFields(packet);
        packet.EndFrame();
        return packet.AsSpan();
    }

    /// <summary>Writes the frame into <paramref name="destination"/> and returns its length.</summary>
    public static int WriteFrame<T>(this T message, Span<byte> destination) where T : IMessage<T>
    {
        var frame = message.WriteFrame(t_scratch ??= new dsPacket());
        frame.CopyTo(destination);
        return frame.Length;
    }

    [ThreadStatic]
    private static dsPacket? t_scratch;

    /// <summary>Reads one whole frame (length prefix, id, fields) through a packet the caller reuses. The
    /// length must match the bytes that follow and the id must be the message's own.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T ReadFrame<T>(dsPacket reader, ReadOnlySpan<byte> frame) where T : IMessage<T>
    {
        if (T.FixedFieldBytes > 0 && frame.Length == 8 + T.FixedFieldBytes)
        {
            // The fields come straight from the frame, and the reader is left holding the frame, read to its end,
            // as the packet path leaves it: the fields written back are the same bytes.
            var whole = frame[..(8 + T.FixedFieldBytes)];
            if (BinaryPrimitives.ReadInt32LittleEndian(whole) == 4 + T.FixedFieldBytes && BinaryPrimitives.ReadInt32LittleEndian(whole[4..]) == T.PacketId)
            {
                var message = T.ReadFixedFields(whole[8..]);
                T.WriteFixedFields(message, reader.LoadFixedFrame(T.PacketId, T.FixedFieldBytes)[8..]);
                return message;
            }
        }
        reader.Load(frame);
        if (!reader.TryTake(8, out var head)) return ReadFrameSlow<T>(reader);
        var length = BinaryPrimitives.ReadInt32LittleEndian(head);
        var id = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        if (length != frame.Length - 4 || id != T.PacketId)
        {
            reader.Reset(false);
            return ReadFrameSlow<T>(reader);
        }
        return T.ReadFields(reader);
    }

    // The same reads field by field, for the exact error.
    private static T ReadFrameSlow<T>(dsPacket reader) where T : IMessage<T>
    {
        var length = reader.ReadInt();
        if (length != reader.UnreadLength())
            throw new InvalidDataException($"frame length {length} does not match the {reader.UnreadLength()} bytes that follow");
        return ReadWithId<T>(reader);
    }

    /// <summary>The bytes of a datagram: the sender's slot id, then the frame.</summary>
    public static byte[] ToDatagram<T>(this T message, int slotId) where T : IMessage<T>
    {
        using var packet = message.ToPacket();
        packet.WriteLength();
        packet.InsertInt(slotId);
        return packet.ToArray();
    }

    /// <summary>Reads the id and the fields of a message body (no length prefix).</summary>
    public static T Read<T>(byte[] body) where T : IMessage<T>
    {
        using var packet = new dsPacket(body);
        return ReadWithId<T>(packet);
    }

    /// <summary>Reads the id, which must be the message's own, then its fields.</summary>
    public static T ReadWithId<T>(dsPacket packet) where T : IMessage<T>
    {
        var id = packet.ReadInt();
        if (id != T.PacketId)
            throw new InvalidDataException($"expected message id {T.PacketId} ({typeof(T).Name}), got {id}");
        return T.ReadFields(packet);
    }
}

using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>Reassembles a TCP byte stream of length-prefixed frames.</summary>
internal static class FrameCutter
{
    /// <summary>
    /// Appends the chunk and hands every complete frame body to <paramref name="onFrame"/>, in order.
    /// A partial frame (or partial length prefix) stays for the next chunk, and only its unread bytes are
    /// kept. A length of 0 or below empties the buffer; a length above <see cref="TcpSlot.MaxFrameLength"/>
    /// throws, and the caller ends the connection.
    /// </summary>
    public static void Cut(dsPacket data, ReadOnlySpan<byte> chunk, Action<byte[]> onFrame)
    {
        data.SetBytes(chunk);
        while (true)
        {
            var unread = data.UnreadLength();
            if (unread < 4)
            {
                if (unread == 0) data.Reset();
                else Compact(data);
                return;
            }
            var length = data.ReadInt();
            if (length <= 0)
            {
                data.Reset();
                return;
            }
            if (length > TcpSlot.MaxFrameLength)
                throw new InvalidDataException($"frame length {length} is over the limit of {TcpSlot.MaxFrameLength} bytes");
            if (length > data.UnreadLength())
            {
                if (length <= 1) data.Reset();
                else
                {
                    data.Reset(false);
                    Compact(data);
                }
                return;
            }
            onFrame(data.ReadBytes(length));
        }
    }

    // Keeps only the unread bytes, so a stream that always ends mid-frame cannot grow the buffer.
    private static void Compact(dsPacket data)
    {
        if (data.UnreadLength() == data.Length()) return;
        var rest = data.ReadBytes(data.UnreadLength());
        data.Reset();
        data.SetBytes(rest);
    }
}

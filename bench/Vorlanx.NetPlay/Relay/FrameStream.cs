using System.Buffers.Binary;
using Vorlanx.Net;

namespace Vorlanx.NetPlay.Relay;

/// <summary>
/// Cuts a server's stream to a player into frames (length, id, fields) and hands each whole frame to a filter, whose
/// bytes go on in its place. A frame length that cannot be a frame turns the cutting off, and the rest of the stream
/// passes untouched.
/// </summary>
internal sealed class FrameStream(Func<byte[], byte[]> filter)
{
    private const int MaxFrame = 1 << 20;
    private byte[] _held = [];
    private bool _raw;

    /// <summary>The bytes to pass on after this piece of the stream: every whole frame so far, filtered.</summary>
    public byte[] Push(ReadOnlySpan<byte> piece)
    {
        if (_raw) return piece.ToArray();
        var data = new byte[_held.Length + piece.Length];
        _held.CopyTo(data, 0);
        piece.CopyTo(data.AsSpan(_held.Length));
        using var output = new MemoryStream(data.Length);
        var at = 0;
        while (data.Length - at >= 4)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
            if (length is < 4 or > MaxFrame)
            {
                _raw = true;
                output.Write(data, at, data.Length - at);
                at = data.Length;
                break;
            }
            if (data.Length - at - 4 < length) break;
            output.Write(filter(data[at..(at + 4 + length)]));
            at += 4 + length;
        }
        _held = data[at..];
        return output.ToArray();
    }

    /// <summary>The message id of a whole frame.</summary>
    public static int IdOf(byte[] frame) => BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(4));

    /// <summary>Reads a frame as the message, or null when it is not a readable one.</summary>
    public static T? Read<T>(byte[] frame) where T : struct, IMessage<T>
    {
        if (IdOf(frame) != T.PacketId) return null;
        try
        {
            return Message.Read<T>(frame[4..]);
        }
        catch (Exception e) when (e is PacketReadException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>A filter that rewrites every readable <c>matchFound</c> and passes every other frame as it is.</summary>
    public static Func<byte[], byte[]> RewritingMatchFound(Func<MatchFoundMessage, MatchFoundMessage> rewrite) =>
        frame => Read<MatchFoundMessage>(frame) is { } found ? rewrite(found).ToFrame() : frame;
}

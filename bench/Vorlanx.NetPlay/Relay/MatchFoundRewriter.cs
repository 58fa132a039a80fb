using System.Buffers.Binary;
using Vorlanx.Net;

namespace Vorlanx.NetPlay.Relay;

/// <summary>
/// Cuts the matchmaker's stream to a player into frames and rewrites every <c>matchFound</c> on the way, so the
/// player reaches the match's game server through the relay. Other frames pass as they are; a frame length that
/// cannot be a frame turns the cutting off and the rest of the stream passes untouched.
/// </summary>
internal sealed class MatchFoundRewriter(Func<MatchFoundMessage, MatchFoundMessage> rewrite)
{
    private const int MaxFrame = 1 << 20;
    private byte[] _held = [];
    private bool _raw;

    /// <summary>The bytes to pass on after this piece of the stream: every whole frame so far, rewritten.</summary>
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
            var frame = data.AsSpan(at, 4 + length);
            output.Write(BinaryPrimitives.ReadInt32LittleEndian(frame[4..]) == MatchFoundMessage.PacketId ? Rewritten(frame) : frame);
            at += 4 + length;
        }
        _held = data[at..];
        return output.ToArray();
    }

    private byte[] Rewritten(ReadOnlySpan<byte> frame)
    {
        try
        {
            return rewrite(Message.Read<MatchFoundMessage>(frame[4..].ToArray())).ToFrame();
        }
        catch (Exception e) when (e is PacketReadException or InvalidDataException)
        {
            // Not a readable matchFound: the player gets it as the matchmaker sent it.
            return frame.ToArray();
        }
    }
}

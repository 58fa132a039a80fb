using System.Buffers.Binary;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.ServerLoad;

/// <summary>Small protocol helpers for the load and robustness clients.</summary>
internal static class Wire
{
    public static byte[] Frame(dsPacket packet)
    {
        packet.WriteLength();
        var bytes = packet.ToArray();
        packet.Dispose();
        return bytes;
    }

    public static byte[] JoinedSearch(int claimedId, string name)
    {
        var p = new dsPacket((int)ClientPackets.joinedSearch);
        p.Write(claimedId);
        p.Write(name);
        return Frame(p);
    }

    public static byte[] WelcomeReceived(int claimedId, string name, int skin, int sticker, int effect)
    {
        var p = new dsPacket((int)ClientPackets.welcomeReceived);
        p.Write(claimedId);
        p.Write(name);
        p.Write(skin);
        p.Write(sticker);
        p.Write(effect);
        return Frame(p);
    }

    public static byte[] PlayerMovement(params bool[] inputs)
    {
        var p = new dsPacket((int)ClientPackets.playerMovement);
        p.Write(inputs.Length);
        foreach (var b in inputs) p.Write(b);
        return Frame(p);
    }

    /// <summary>Reads one frame body (after the length prefix); null when the peer closed.</summary>
    public static async Task<byte[]?> ReadFrame(NetworkStream stream, CancellationToken cancel)
    {
        var prefix = new byte[4];
        if (!await ReadExactly(stream, prefix, cancel)) return null;
        var length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
        if (length < 0 || length > 1 << 20) throw new InvalidDataException($"bad frame length {length} from the server");
        var body = new byte[length];
        if (!await ReadExactly(stream, body, cancel)) return null;
        return body;
    }

    private static async Task<bool> ReadExactly(NetworkStream stream, byte[] buffer, CancellationToken cancel)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), cancel);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    /// <summary>Reads a welcome body and returns the slot id it carries.</summary>
    public static int SlotOfWelcome(byte[] body)
    {
        using var p = new dsPacket(body);
        if (p.ReadInt() != (int)ServerPackets.welcome) throw new InvalidDataException("the first message was not a welcome");
        p.ReadString();
        return p.ReadInt();
    }
}

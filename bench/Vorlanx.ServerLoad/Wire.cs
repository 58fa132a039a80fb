using System.Buffers.Binary;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.ServerLoad;

/// <summary>Small protocol helpers for the load and robustness clients.</summary>
internal static class Wire
{
    public static byte[] JoinedSearch(int claimedId, string name) => new JoinedSearchMessage(claimedId, name).ToFrame();

    public static byte[] WelcomeReceived(int claimedId, string name, int skin, int sticker, int effect) =>
        new WelcomeReceivedMessage(claimedId, name, skin, sticker, effect).ToFrame();

    public static byte[] PlayerMovement(params bool[] inputs) => new PlayerMovementMessage(inputs).ToFrame();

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
    public static int SlotOfWelcome(byte[] body) => Message.Read<WelcomeMessage>(body).SlotId;
}

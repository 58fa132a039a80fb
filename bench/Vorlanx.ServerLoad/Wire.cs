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

    /// <summary>The input bits of a player's own tank in a room snapshot datagram; -1 when it is not in it.</summary>
    public static int OwnInputs(ReadOnlySpan<byte> d, int slot)
    {
        if (d.Length < 16 || BinaryPrimitives.ReadInt32LittleEndian(d[4..]) != (int)ServerPackets.roomSnapshot) return -1;
        var tanks = BinaryPrimitives.ReadInt32LittleEndian(d[12..]);
        var at = 16;
        for (var i = 0; i < tanks && at + RoomSnapshotMessage.TankBytes <= d.Length; i++, at += RoomSnapshotMessage.TankBytes)
            if (BinaryPrimitives.ReadInt32LittleEndian(d[at..]) == slot) return d[at + 20];
        return -1;
    }

    /// <summary>Polls until the condition holds; false when the time runs out first.</summary>
    public static async Task<bool> WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) return false;
            await Task.Delay(10);
        }
        return true;
    }
}

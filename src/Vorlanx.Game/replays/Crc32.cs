/*
 * Computes a checksum byte by byte through a table built once, which ReplayFile stores on writing
 * and compares on reading.
 */
namespace Vorlanx.Replays;

/// <summary>CRC-32 (the zip and PNG polynomial), for the replay file's body.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        // Empty data gives 0, as the start value and the final XOR cancel out.
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

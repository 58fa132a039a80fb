/*
 * Makes seeded bytes for the fuzz targets: either plain noise, or a copy of a given input changed
 * by one to four random edits. The caller's array stays as it was, and all chance comes from the
 * passed generator, so the same seed and input give the same result. Noise also supplies the bytes
 * that one of Mutate's edits inserts.
 */
namespace Vorlanx.Fuzz;

/// <summary>Seeded byte mutations: flips, boundary integers, cuts, splices and repeats.</summary>
internal static class Mutator
{
    private static readonly int[] Edges = [0, 1, -1, 2, 3, 4, 5, 255, 256, 4095, 4096, 4097, 65535, 1 << 20, (1 << 20) + 1, int.MaxValue, int.MinValue, 0x7FFFFFF0];

    public static byte[] Noise(Random rng, int length)
    {
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        return bytes;
    }

    public static byte[] Mutate(Random rng, byte[] input)
    {
        var bytes = new List<byte>(input);
        var rounds = rng.Next(1, 5);
        for (var r = 0; r < rounds; r++)
        {
            // An edit whose guard fails, such as a bit flip on an emptied list, falls to default
            // and appends a byte, so no edit indexes an empty list.
            switch (rng.Next(8))
            {
                case 0 when bytes.Count > 0:
                    bytes[rng.Next(bytes.Count)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when bytes.Count >= 4:
                {
                    // The start is at most Count - 4, so four bytes fit: 6 bytes allow starts 0 to
                    // 2. The low byte goes first, 4096 becoming 00 10 00 00.
                    var at = rng.Next(bytes.Count - 3);
                    var edge = Edges[rng.Next(Edges.Length)];
                    for (var i = 0; i < 4; i++) bytes[at + i] = (byte)(edge >> (8 * i));
                    break;
                }
                case 2 when bytes.Count > 0:
                {
                    var at = rng.Next(bytes.Count);
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, rng.Next(1, 9)));
                    break;
                }
                case 3:
                    bytes.InsertRange(rng.Next(bytes.Count + 1), Noise(rng, rng.Next(1, 9)));
                    break;
                case 4 when bytes.Count > 0:
                {
                    var cut = rng.Next(bytes.Count);
                    bytes.RemoveRange(cut, bytes.Count - cut);
                    break;
                }
                case 5 when bytes.Count > 0:
                {
                    var from = rng.Next(bytes.Count);
                    var length = Math.Min(bytes.Count - from, rng.Next(1, 16));
                    // GetRange copies the run before the insert, so the target position may lie
                    // inside that same run.
                    bytes.InsertRange(rng.Next(bytes.Count + 1), bytes.GetRange(from, length));
                    break;
                }
                case 6 when bytes.Count > 0:
                    bytes[rng.Next(bytes.Count)] = (byte)rng.Next(256);
                    break;
                default:
                    bytes.Add((byte)rng.Next(256));
                    break;
            }
        }
        return bytes.ToArray();
    }
}

/*
 * Turns eight cryptographically random bytes into one signed 64-bit token, which may be negative.
 */
using System.Security.Cryptography;

namespace Vorlanx.Server;

/// <summary>Match tokens: random, never 0 (0 marks a bot's seat).</summary>
internal static class MatchTokens
{
    public static long New()
    {
        Span<byte> random = stackalloc byte[8];
        long token;
        do
        {
            // After a zero result, all eight bytes are drawn afresh.
            RandomNumberGenerator.Fill(random);
            token = BitConverter.ToInt64(random);
        }
        while (token == 0);
        return token;
    }
}

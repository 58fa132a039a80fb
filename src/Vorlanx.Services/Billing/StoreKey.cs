using System.Security.Cryptography;
using Vorlanx.Services.Time;

namespace Vorlanx.Services.Billing;

/// <summary>
/// The signing key of this installation's test store: 32 random bytes in a file of the data folder that
/// only its owner may read (on Unix). Made on first use; a file of the wrong size is kept aside and a
/// new key made (the ledger's purchases stay genuine without it). The key itself is never shown or logged.
/// </summary>
internal static class StoreKey
{
    public const int Length = 32;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static byte[] LoadOrCreate(string path, Action<string> warning)
    {
        if (File.Exists(path))
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == Length)
            {
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
                {
                    File.SetUnixFileMode(path, OwnerOnly);
                    warning($"The store's key file {path} could be read by others; it is now readable by its owner only.");
                }
                return bytes;
            }
            var aside = AtomicFile.SetAside(path, DateTime.UtcNow);
            warning($"The store's key file {path} is damaged ({bytes.Length} bytes instead of {Length}); it is kept as {aside} " +
                    "and a new key was made. Purchases in the ledger stay genuine; a receipt of the old key from anywhere else no longer does.");
        }
        var key = RandomNumberGenerator.GetBytes(Length);
        AtomicFile.Write(path, key, ownerOnly: true);
        return key;
    }
}

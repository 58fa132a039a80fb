/*
 * Picks the data directory, creates it if needed and returns its absolute path.
 */
namespace Vorlanx.Engine;

/// <summary>Where player data lives: VORLANX_DATA_DIR when set, else the user's local data folder.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "VORLANX_DATA_DIR";

    public static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        string path;
        if (!string.IsNullOrWhiteSpace(env)) path = env;
        else
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            // GetFolderPath gives an empty string when the system has no such folder, so the path
            // is then built from the user's profile.
            if (string.IsNullOrEmpty(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            path = Path.Combine(root, "Vorlanx");
        }
        Directory.CreateDirectory(path);
        // A relative override is resolved against the current directory.
        return Path.GetFullPath(path);
    }
}

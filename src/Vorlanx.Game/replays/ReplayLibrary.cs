using System.Globalization;
using Vorlanx.Engine;

namespace Vorlanx.Replays;

/// <summary>A stored replay as the profile panel lists it.</summary>
internal sealed record ReplayEntry(string Path, bool Saved, DateTime Date, int Map, int Ours, int Theirs, bool Won);

/// <summary>
/// The replays in the data folder: the last <see cref="KeepRecent"/> battles in "recent", and those the player saved in
/// "saved" (never pruned). A file that cannot be read is left out of the list, never a reason to fail.
/// </summary>
internal sealed class ReplayLibrary
{
    public const int KeepRecent = 20;
    private readonly DebugLog? _log;

    public ReplayLibrary(string folder, DebugLog? log = null)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }
    public string RecentFolder => Path.Combine(Folder, "recent");
    public string SavedFolder => Path.Combine(Folder, "saved");

    public static ReplayLibrary? Of(World world) => world.Services.Get<ReplayLibrary>();

    /// <summary>Stores a finished battle and prunes the oldest recent ones; the file's path, or null when it could not be written.</summary>
    public string? Add(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        try
        {
            Directory.CreateDirectory(RecentFolder);
            var stem = replay.Date.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-battle" + replay.Map.ToString(CultureInfo.InvariantCulture);
            var path = Path.Combine(RecentFolder, stem + ReplayFile.Extension);
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(RecentFolder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, ReplayFile.Write(replay));
            File.Move(temp, path);
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log?.LogWarning($"The replay could not be stored in {Folder}: {e.Message}");
            return null;
        }
    }

    private void Prune()
    {
        var files = Files(RecentFolder).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        foreach (var old in files.Skip(KeepRecent))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.LogWarning($"An old replay could not be removed: {e.Message}"); }
        }
    }

    /// <summary>Keeps a recent replay for good: it moves to the saved ones. The new path, or null when it could not be moved.</summary>
    public string? Save(string path)
    {
        try
        {
            Directory.CreateDirectory(SavedFolder);
            var full = Path.GetFullPath(path);
            if (string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(SavedFolder), StringComparison.Ordinal)) return full;
            var target = Path.Combine(SavedFolder, Path.GetFileName(full));
            File.Move(full, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log?.LogWarning($"The replay could not be saved: {e.Message}");
            return null;
        }
    }

    /// <summary>Recent and saved replays that can be read, newest first.</summary>
    public List<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        foreach (var (folder, saved) in new[] { (RecentFolder, false), (SavedFolder, true) })
            foreach (var file in Files(folder))
            {
                var load = ReplayFile.Load(file);
                if (load.Replay is { } r) list.Add(new ReplayEntry(file, saved, r.Date, r.Map, r.Ours, r.Theirs, r.Won));
            }
        return list.OrderByDescending(e => e.Date).ToList();
    }

    private static string[] Files(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFile.Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}

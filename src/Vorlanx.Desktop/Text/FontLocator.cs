/*
 * Builds two ordered font lists, regular and bold, by asking fontconfig's fc-match for each family
 * when not on Windows. If that gives no regular face, it scans the platform's font folders and
 * picks known file names instead. Both routes pass their candidates through Add, which keeps
 * existing .ttf and .otf files once each, so the order of the family and file name tables becomes
 * the fallback order. A last step drops from bold whatever is also in regular.
 */
using System.Diagnostics;

namespace Vorlanx.Desktop;

/// <summary>
/// Finds font files on the system as desktop programs do: fontconfig where it exists, the system font
/// folders elsewhere. Returns ordered chains (the main face first, then fallbacks for other scripts).
/// </summary>
public static class FontLocator
{
    // Families asked of fontconfig: the main face, then faces for the game's other scripts, then broad ones.
    private static readonly string[] Families = ["Noto Sans", "Noto Sans Arabic", "Noto Sans Thai", "DejaVu Sans", "sans-serif"];

    /// <summary>
    /// Order is preference. Names are looked up without regard to case, so "arial.ttf" and
    /// "Arial.ttf" reach the same entry and Add drops the second.
    /// </summary>
    private static readonly string[] RegularFiles =
    [
        "NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf", "NotoSansThai-Regular.ttf", "DejaVuSans.ttf",
        "LiberationSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "tahoma.ttf", "LeelawUI.ttf", "Arial.ttf",
        "Arial Unicode.ttf", "Tahoma.ttf",
    ];

    private static readonly string[] BoldFiles =
    [
        "NotoSans-Bold.ttf", "NotoSansArabic-Bold.ttf", "NotoSansThai-Bold.ttf", "DejaVuSans-Bold.ttf",
        "LiberationSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf", "LeelaUIb.ttf", "Arial Bold.ttf",
        "Tahoma Bold.ttf",
    ];

    /// <summary>Regular and bold chains of existing .ttf/.otf files; either may be empty.</summary>
    public static (List<string> Regular, List<string> Bold) Locate()
    {
        var regular = new List<string>();
        var bold = new List<string>();
        if (!OperatingSystem.IsWindows())
        {
            foreach (var family in Families)
            {
                Add(regular, FcMatch(family));
                Add(bold, FcMatch(family + ":bold"));
            }
        }
        // Only an empty regular chain starts the folder scan; an empty bold chain alone does not.
        if (regular.Count == 0)
        {
            var byName = ScanFolders();
            foreach (var name in RegularFiles) if (byName.TryGetValue(name, out var p)) Add(regular, p);
            foreach (var name in BoldFiles) if (byName.TryGetValue(name, out var p)) Add(bold, p);
        }
        // A regular face that fontconfig offered for bold is no bold face.
        bold.RemoveAll(regular.Contains);
        return (regular, bold);
    }

    private static void Add(List<string> list, string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        // The extension is lowered first, so "FONT.TTF" passes, while collections such as .ttc are
        // refused.
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf")) return;
        var full = Path.GetFullPath(path);
        // fc-match answers with its closest font even for a family that is not installed, so
        // several families can give one file. Only the first place in the chain is kept.
        if (!list.Contains(full)) list.Add(full);
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            // Makes fc-match print just the path of the matched file, so the trimmed output can be
            // used as it is.
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p is null) return null;
            // Output is read to its end before waiting for the exit; waiting first could hang if
            // the child filled the pipe.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig here
        }
    }

    private static Dictionary<string, string> ScanFolders()
    {
        // Maps a bare file name to its full path. TryAdd keeps the first hit, so a font present in
        // two folders comes from the one Folders yields first.
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in Folders())
        {
            if (!Directory.Exists(folder)) continue;
            // The catch is inside the loop: a folder that fails midway keeps the names found so
            // far, and the scan goes on to the next.
            try
            {
                // Recursion is needed because Linux systems nest fonts by format and family below
                // the root; the depth limit bounds the walk.
                var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 };
                foreach (var file in Directory.EnumerateFiles(folder, "*.*", options))
                    found.TryAdd(Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    private static IEnumerable<string> Folders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/System/Library/Fonts/Supplemental";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }
}

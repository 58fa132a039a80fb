namespace Vorlanx.Services;

/// <summary>Files of the data folder that hold the player's own records: readable and writable by their owner alone on Unix.</summary>
internal static class OwnerOnlyFile
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Options that create the file owner-only (Windows keeps the folder's own permissions).</summary>
    public static FileStreamOptions Options(FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open && mode != FileMode.Truncate) options.UnixCreateMode = Mode;
        return options;
    }

    /// <summary>
    /// Takes back the rights of others on an existing file (made by an older version, or opened up by hand);
    /// false when it had to. A file that is not there, or not the player's to change, is left as it is.
    /// </summary>
    public static bool Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            if (!File.Exists(path) || (File.GetUnixFileMode(path) & ~Mode) == 0) return true;
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) & Mode);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}

namespace Vorlanx.Desktop;

/// <summary>
/// One game per data folder: the lock file <see cref="FileName"/> held open without sharing for as long as
/// the game runs. The system lets go of it when the process ends, however it ends, so a crash never leaves
/// the folder locked. The file itself stays: removing it on exit would let two later starts lock two
/// different files of the same name.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "vorlanx.lock";

    // What a refused open reports: Windows' sharing and lock violations; on Unix the refused lock's EWOULDBLOCK.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>False when this lock holds nothing (the folder cannot be written, so nothing can be changed in it).</summary>
    public bool IsHeld => _file is not null;

    /// <summary>
    /// Takes the folder's lock; false, with <paramref name="error"/>, when another process holds it or the
    /// lock file cannot be used. In a folder where the lock file cannot even be made, the game may still
    /// read: the lock comes back unheld.
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? held, out string error)
    {
        held = null;
        error = "";
        var path = Path.Combine(folder, FileName);
        try
        {
            held = new DataFolderLock(Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite));
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            error = Busy(folder);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            // A folder the game may only read: an existing lock file can still be locked for reading.
            try
            {
                held = new DataFolderLock(Open(path, FileMode.Open, FileAccess.Read));
                return true;
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                error = Busy(folder);
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                held = new DataFolderLock(null);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            error = $"The data folder {folder} cannot be used: its lock file {path} cannot be opened: {e.Message}";
            return false;
        }
    }

    private static FileStream Open(string path, FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None };
        if (mode != FileMode.Open && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult is SharingViolation or LockViolation
        : e.HResult == (OperatingSystem.IsLinux() ? WouldBlockLinux : WouldBlockBsd) || e.HResult is SharingViolation;

    private static string Busy(string folder) =>
        $"Vorlanx is already running on the data folder {folder}; close that game first (or give this one another folder with VORLANX_DATA_DIR).";

    public void Dispose() => _file?.Dispose();
}

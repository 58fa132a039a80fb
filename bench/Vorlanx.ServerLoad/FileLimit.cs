using System.Runtime.InteropServices;

namespace Vorlanx.ServerLoad;

/// <summary>Raises this process's open-file limit (children inherit it).</summary>
internal static partial class FileLimit
{
    private const int RLIMIT_NOFILE = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out RLimit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in RLimit limit);

    /// <summary>Makes the soft limit at least <paramref name="needed"/>; returns the limit in force.</summary>
    public static ulong Ensure(ulong needed)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return ulong.MaxValue;
        if (getrlimit(RLIMIT_NOFILE, out var limit) != 0) return 0;
        if (limit.Current >= needed) return limit.Current;
        var raised = new RLimit { Current = Math.Min(Math.Max(needed, limit.Current), limit.Max), Max = limit.Max };
        if (raised.Current < needed && limit.Max < needed)
        {
            // Root may raise the hard limit as well.
            var both = new RLimit { Current = needed, Max = needed };
            if (setrlimit(RLIMIT_NOFILE, both) == 0) return needed;
        }
        if (setrlimit(RLIMIT_NOFILE, raised) != 0) return limit.Current;
        return raised.Current;
    }
}

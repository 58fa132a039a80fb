using System.Diagnostics;

namespace Vorlanx.Domain;

/// <summary>
/// Opens addresses with the desktop's own opener: xdg-open on Linux, open on macOS, the shell's
/// file association on Windows. The address is passed as one argument, never through a command line.
/// </summary>
internal sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Action<string>? _warn;

    public SystemUrlOpener(Action<string>? warn = null) => _warn = warn;

    /// <summary>The program and arguments that would open the address on this system.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    public bool Open(string url)
    {
        if (!UrlPolicy.IsOpenable(url))
        {
            _warn?.Invoke($"Not opened: '{url}' is not an https, http or mailto address.");
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(url));
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _warn?.Invoke($"Opening '{url}' failed: {e.Message}");
            return false;
        }
    }
}

/*
 * Launches the crash child's assembly through the dotnet host, found in three steps, and hands the
 * running process to the caller.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorlanx.Game.Tests.Cases;

/// <summary>Starts the crash child program (built beside the tests) with its standard output and error read by the caller.</summary>
internal static class CrashChildHost
{
    /// <summary>
    /// The caller owns the process and has to read both redirected streams, since a child that
    /// fills an unread pipe stops and waits.
    /// </summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorlanx.Cases.CrashChild.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Tries the host named by the SDK, then the one belonging to the runtime in use, and last the
    /// bare name, which leaves the search to the system path.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // The runtime directory lies three levels below the dotnet root, as in
        // root/shared/Microsoft.NETCore.App/version.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }
}

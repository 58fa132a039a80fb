/*
 * Starts the host DLL with dotnet, collects its exit code and both output streams, and kills it
 * when the time runs out. Tests use it for behaviour that only shows in a whole process.
 */
using System.Diagnostics;

namespace Vorlanx.Desktop.Tests;

/// <summary>Runs the built host program (next to the test assembly) as a separate process.</summary>
public static class HostProcess
{
    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "Vorlanx.Desktop.dll");

    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan timeout)
    {
        // Prefers the dotnet named by this variable. If it is unset or the file is gone, the one
        // on the PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(HostDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            // A null value removes a variable the child would otherwise inherit; an empty string
            // would still leave it set.
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("The host did not start.");
        // Both streams are read while the host runs. A full pipe would block the host, and the
        // wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Kills child processes too, since one left alive could hold stderr open and keep the
            // read below from ending.
            p.Kill(true);
            throw new TimeoutException($"The host did not finish within {timeout.TotalSeconds} s. stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

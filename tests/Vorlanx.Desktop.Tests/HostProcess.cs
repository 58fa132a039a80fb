using Vorlanx.TestSupport;

namespace Vorlanx.Desktop.Tests;

/// <summary>Runs the built host program (next to the test assembly) as a separate process.</summary>
public static class HostProcess
{
    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "Vorlanx.Desktop.dll");

    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan timeout) =>
        ChildProcess.Run(HostDll, args, environment, timeout);
}

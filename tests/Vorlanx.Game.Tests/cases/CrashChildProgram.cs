using Vorlanx.TestSupport;

namespace Vorlanx.Game.Tests.Cases;

/// <summary>The crash child program (built beside the tests), started with its output read line by line.</summary>
internal static class CrashChildProgram
{
    public static ChildProcess Start(params string[] args) => Start(args, null);

    public static ChildProcess Start(string[] args, Action<string>? onLine) =>
        ChildProcess.Start("Vorlanx.Cases.CrashChild.dll", args, onLine: onLine);
}

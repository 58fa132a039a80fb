using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Database;

namespace Vorlanx.Desktop;

/// <summary>
/// Command-line subcommands that run instead of the game, before any window opens.
/// Add a case for each new subcommand (for example "db get|set ...").
/// </summary>
public static class Subcommands
{
    /// <summary>Runs the subcommand named by the first argument; false when the arguments name none.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case DbCommand.Name:
                // The data folder is found (and made) only once the command needs it, and a failure there is
                // reported by the command like any other. A new database starts as the game's would.
                exitCode = DbCommand.Run(args, DataFolder.Resolve, Console.Out, Console.Error, Console.In, RemoteConfigSeed.Seed());
                return true;
            default:
                return false;
        }
    }
}

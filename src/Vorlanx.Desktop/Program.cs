/*
 * Runs the desktop program from command line to exit code, as a chain of checks that each return
 * early. Subcommands come first, then options, then the script and replay files, so bad input ends
 * with 2 before the data folder is touched. Folder, lock and preference failures end with 1. What
 * survives, the options, the parsed steps and the folder, goes to DesktopHost.Run, whose result
 * becomes the exit code.
 */
using Vorlanx.Desktop;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;

// Subcommands (such as "db ...") run before any window opens.
if (Subcommands.TryRun(args, out var subcommandExit)) return subcommandExit;

if (!HostOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"{error} Run with --help for the options.");
    return 2;
}
if (options.Help)
{
    Console.Write(HostOptions.HelpText);
    return 0;
}

// Stays null when no script path is given, and reaches the host that way.
List<ScriptStep>? steps = null;
if (options.ScriptPath is { } scriptPath)
{
    string text;
    try
    {
        text = File.ReadAllText(scriptPath);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"The script {scriptPath} cannot be read: {e.Message}");
        return 2;
    }
    if (!ScriptParser.TryParse(text, out steps, out var errors))
    {
        foreach (var e in errors) Console.Error.WriteLine($"{scriptPath}:{e.Line}: {e.Message}");
        return 2;
    }
}

if (options.ReplayPath is { } replayPath)
{
    var load = Vorlanx.Replays.ReplayFile.Load(replayPath);
    if (load.Replay is null)
    {
        Console.Error.WriteLine(load.Describe(replayPath));
        return 2;
    }
    // The loaded replay travels to the host inside the options, unlike the script steps, which are
    // a separate argument.
    options.Replay = load.Replay;
}

string folder;
try
{
    folder = DataFolder.Resolve();
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"The data folder cannot be used: {e.Message}");
    return 1;
}

// One game per data folder, taken before anything in it is read or written; held until the process ends.
if (!DataFolderLock.TryAcquire(folder, out var folderLock, out var lockError))
{
    Console.Error.WriteLine(lockError);
    return 1;
}
// The using declaration covers the rest of the top-level code, so disposal waits until
// DesktopHost.Run or the early return below has finished.
using var heldLock = folderLock;

// The language and the server address are stored before the game is set up, so the first scene already has them.
var server = options.ServerToStore(Environment.GetEnvironmentVariable, out var serverWarning);
// A warning alone does not stop the start.
if (serverWarning is not null) Console.Error.WriteLine(serverWarning);
if (options.Language is not null || server is not null)
{
    try
    {
        var prefs = new PrefsStore(folder);
        if (options.Language is { } language) PrefKeys.GameLanguage.Set(prefs, language);
        if (server is not null) PrefKeys.ServerAddress.Set(prefs, server);
        prefs.Save();
        // Turns a failure that the store records instead of throwing into an exception, so the
        // catch below reports both kinds.
        if (prefs.IsNotSaving) throw new IOException(prefs.SaveError);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"The {(options.Language is null ? "server address" : "language")} could not be stored in the data folder: {e.Message}");
        return 1;
    }
}

return DesktopHost.Run(options, steps, folder);

using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>
/// Where the server's lines go: the debug log (the engine's <see cref="DebugLog"/>, mirrored to the
/// terminal by the program) and the console (standard output) for the few lines written there.
/// </summary>
public static class ServerLog
{
    private static readonly object ConsoleGate = new();
    private static DebugLog _debug = new();
    private static TextWriter _console = System.Console.Out;

    public static DebugLog Debug
    {
        get => Volatile.Read(ref _debug);
        set => Volatile.Write(ref _debug, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The console writer; tests swap it to read the lines back.</summary>
    public static TextWriter Console
    {
        get => Volatile.Read(ref _console);
        set => Volatile.Write(ref _console, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static void Log(string message) => Debug.Log(message);

    public static void LogError(string message) => Debug.LogError(message);

    public static void WriteConsole(string line)
    {
        lock (ConsoleGate) Console.WriteLine(line);
    }
}

using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>
/// Where one server program's lines go: the debug log (the engine's <see cref="DebugLog"/>, mirrored to the
/// terminal by the program) and the console (standard output) for the few lines written there.
/// </summary>
public sealed class ServerLog
{
    private readonly object _consoleGate = new();

    public ServerLog(DebugLog debug, TextWriter? console = null)
    {
        Debug = debug ?? throw new ArgumentNullException(nameof(debug));
        Console = console ?? System.Console.Out;
    }

    public DebugLog Debug { get; }

    /// <summary>The console writer; tests give their own to read the lines back.</summary>
    public TextWriter Console { get; }

    // Every line stays one line: a control character that got this far (in an error text, say) is escaped.
    public void Log(string message) => Debug.Log(LogText.Line(message));

    public void LogError(string message) => Debug.LogError(LogText.Line(message));

    public void WriteConsole(string line)
    {
        line = LogText.Line(line);
        lock (_consoleGate) Console.WriteLine(line);
    }
}

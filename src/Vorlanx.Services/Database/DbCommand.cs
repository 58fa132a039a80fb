using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlanx.Services.Database;

/// <summary>
/// The "db" command of the game program, for players and operators:
/// <c>db get PATH</c> prints the JSON stored at PATH ("null" when there is none);
/// <c>db set PATH JSON</c> replaces the node at PATH with JSON ("-" reads the JSON from standard input).
/// Exit codes: 0 done, 1 the database call failed, 2 bad usage or bad input.
/// </summary>
public static class DbCommand
{
    public const string Name = "db";

    public const string Usage =
        "Usage:\n" +
        "  db get PATH         print the JSON stored at PATH, for example User/<id>\n" +
        "  db set PATH JSON    store JSON at PATH, replacing what was there; JSON - reads standard input\n";

    /// <summary>True when the program's arguments ask for this command.</summary>
    public static bool Matches(string[] args) => args.Length > 0 && args[0] == Name;

    public static int Run(string[] args, string dataDir, TextWriter output) =>
        Run(args, dataDir, output, output, Console.In);

    public static int Run(string[] args, string dataDir, TextWriter output, TextWriter error, TextReader input,
        int minVersion = RemoteConfigSeed.DefaultMinVersion)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!Matches(args) || args.Length < 2) return Fail(error, "", 2);
        switch (args[1])
        {
            case "get" when args.Length == 3:
                return Get(args[2], dataDir, output, error, minVersion);
            case "set" when args.Length == 4:
                var json = args[3] == "-" ? input.ReadToEnd() : args[3];
                return Set(args[2], json, dataDir, output, error, minVersion);
            case "get" or "set":
                return Fail(error, $"Wrong number of arguments for 'db {args[1]}'.", 2);
            default:
                return Fail(error, $"Unknown db command '{args[1]}'.", 2);
        }
    }

    private static int Get(string path, string dataDir, TextWriter output, TextWriter error, int minVersion)
    {
        if (!DbPath.TryParse(path, out _, out var why)) return Fail(error, why, 2, usage: false);
        using var database = new EmbeddedRealtimeDatabase(dataDir, minVersion);
        var result = database.GetValueAsync(path).GetAwaiter().GetResult();
        if (!result.IsSucceeded) return Fail(error, result.Error, 1, usage: false);
        output.WriteLine(Indent(result.Json));
        return 0;
    }

    private static int Set(string path, string json, string dataDir, TextWriter output, TextWriter error, int minVersion)
    {
        if (!DbPath.TryParse(path, out var keys, out var why)) return Fail(error, why, 2, usage: false);
        if (!JsonTree.TryFlatten(json, keys.Length, out _, out why)) return Fail(error, why, 2, usage: false);
        using var database = new EmbeddedRealtimeDatabase(dataDir, minVersion);
        var result = database.SetRawJsonValueAsync(path, json).GetAwaiter().GetResult();
        if (!result.IsSucceeded) return Fail(error, result.Error, 1, usage: false);
        output.WriteLine($"Stored {path}.");
        return 0;
    }

    private static string Indent(string json)
    {
        using var document = JsonDocument.Parse(json);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            document.WriteTo(writer);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static int Fail(TextWriter error, string message, int code, bool usage = true)
    {
        if (message.Length > 0) error.WriteLine($"db: {message}");
        if (usage) error.Write(Usage);
        return code;
    }
}

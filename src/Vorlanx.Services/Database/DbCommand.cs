using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlanx.Services.Database;

/// <summary>
/// The "db" command of the game program, for players and operators:
/// <c>db get PATH</c> prints the JSON stored at PATH ("null" when there is none);
/// <c>db set PATH JSON</c> replaces the node at PATH with JSON ("-" reads the JSON from standard input);
/// <c>db recover FILE</c> copies every node that can still be read from another database file.
/// <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>) names the data folder instead of the usual one.
/// Exit codes: 0 done, 1 the database call failed, 2 bad usage or bad input; every failure is one line on
/// standard error.
/// </summary>
public static class DbCommand
{
    public const string Name = "db";

    public const string Usage = "Usage: db get PATH | db set PATH JSON|- | db recover FILE (db --help tells more)";

    /// <summary>True when the program's arguments ask for this command.</summary>
    public static bool Matches(string[] args) => args.Length > 0 && args[0] == Name;

    public static int Run(string[] args, string dataDir, TextWriter output) =>
        Run(args, () => dataDir, output, output, Console.In);

    public static int Run(string[] args, string dataDir, TextWriter output, TextWriter error, TextReader input,
        DatabaseSeed? seed = null) =>
        Run(args, () => dataDir, output, error, input, seed);

    /// <param name="dataDir">Finds (and makes) the data folder; asked only when a command needs the database.</param>
    /// <param name="seed">The node a new database starts with: the program's own, as it opens the database itself.</param>
    public static int Run(string[] args, Func<string> dataDir, TextWriter output, TextWriter error, TextReader input,
        DatabaseSeed? seed = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(dataDir);
        try
        {
            if (!Matches(args)) return Fail(error, "This is not a db command.", 2, usage: true);
            var line = new CommandLine();
            var parse = line.Root.Parse(args[1..], new ParserConfiguration
            {
                // Paths and JSON are taken as they stand: no @response files, no bundled short options.
                ResponseFileTokenReplacer = null,
                EnablePosixBundling = false,
            });
            if (parse.Action is HelpAction)
                return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
            if (parse.UnmatchedTokens.Count > 0)
                return Fail(error, $"Unknown command or argument '{parse.UnmatchedTokens[0]}'.", 2, usage: true);
            if (parse.Errors.Count > 0) return Fail(error, parse.Errors[0].Message, 2, usage: true);

            var command = parse.CommandResult.Command;
            if (command == line.Root) return Fail(error, "Name what to do: get, set or recover.", 2, usage: true);

            var folder = parse.GetValue(line.DataDir);
            if (string.IsNullOrWhiteSpace(folder))
            {
                try
                {
                    folder = dataDir();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return Fail(error, $"The data folder cannot be used: {e.Message}", 1);
                }
            }

            if (command == line.Get) return Get(parse.GetValue(line.Path)!, folder, output, error, seed);
            if (command == line.Set)
            {
                var json = parse.GetValue(line.Json)!;
                if (json == "-") json = input.ReadToEnd();
                return Set(parse.GetValue(line.Path)!, json, folder, output, error, seed);
            }
            return Recover(parse.GetValue(line.File)!, folder, output, error, seed);
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the command ends with a line that says so, never with a crash.
            return Fail(error, $"{e.GetType().Name}: {e.Message}", 1);
        }
    }

    private static int Get(string path, string dataDir, TextWriter output, TextWriter error, DatabaseSeed? seed)
    {
        if (!DbPath.TryParse(path, out _, out var why)) return Fail(error, why, 2);
        using var database = new EmbeddedRealtimeDatabase(dataDir, seed);
        var result = database.GetValueAsync(path).GetAwaiter().GetResult();
        if (!result.IsSucceeded) return Fail(error, result.Error, 1);
        // What a new database holds says nothing of what the damaged one held.
        if (database.DamagedFile is not null) return Fail(error, database.Notice, 1);
        output.WriteLine(Indent(result.Json));
        return 0;
    }

    private static int Set(string path, string json, string dataDir, TextWriter output, TextWriter error, DatabaseSeed? seed)
    {
        if (!DbPath.TryParse(path, out var keys, out var why)) return Fail(error, why, 2);
        if (!JsonTree.TryFlatten(json, keys.Length, out _, out why)) return Fail(error, why, 2);
        using var database = new EmbeddedRealtimeDatabase(dataDir, seed);
        var result = database.SetRawJsonValueAsync(path, json).GetAwaiter().GetResult();
        if (!result.IsSucceeded) return Fail(error, result.Error, 1);
        if (database.DamagedFile is not null) error.WriteLine($"{Name}: {database.Notice}");
        output.WriteLine($"Stored {path}.");
        return 0;
    }

    private static int Recover(string file, string dataDir, TextWriter output, TextWriter error, DatabaseSeed? seed)
    {
        using var database = new EmbeddedRealtimeDatabase(dataDir, seed);
        var result = database.RecoverFromAsync(file).GetAwaiter().GetResult();
        if (!result.IsSucceeded) return Fail(error, result.Error, 1);
        using var counts = JsonDocument.Parse(result.Json);
        int Count(string name) => counts.RootElement.GetProperty(name).GetInt32();
        var report = new StringBuilder();
        report.Append(CultureInfo.InvariantCulture,
            $"Copied {Count("copied")} stored values from {Path.GetFullPath(file)} into {database.FilePath}.");
        if (Count("skipped") > 0) report.Append(CultureInfo.InvariantCulture, $" Too damaged to use: {Count("skipped")}.");
        if (Count("damagedRegions") > 0)
            report.Append(CultureInfo.InvariantCulture, $" Damaged stretches of the file that could not be read: {Count("damagedRegions")}.");
        output.WriteLine(report.ToString());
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

    private static int Fail(TextWriter error, string message, int code, bool usage = false)
    {
        // One line, whatever the message holds.
        var text = message.ReplaceLineEndings(" ").Trim();
        error.WriteLine(usage ? $"{Name}: {text} {Usage}" : $"{Name}: {text}");
        return code;
    }

    private sealed class CommandLine
    {
        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "The data folder to use (default: $VORLANX_DATA_DIR, else the user's local data folder).",
            HelpName = "DIR",
            Recursive = true,
        };

        public readonly Argument<string> Path = new("PATH") { Description = "Keys joined by '/', for example User/<id>." };
        public readonly Argument<string> Json = new("JSON") { Description = "The JSON to store; - reads it from standard input." };
        public readonly Argument<string> File = new("FILE") { Description = "A database file, such as realtime.db.damaged-<time>." };
        public readonly Command Root = new(Name, "Read and write the profile database in the data folder.");
        public readonly Command Get = new("get", "Print the JSON stored at PATH (null when nothing is there).");
        public readonly Command Set = new("set", "Store JSON at PATH, replacing what was there.");
        public readonly Command Recover = new("recover", "Copy every node that can still be read from FILE into the database.");

        public CommandLine()
        {
            Get.Arguments.Add(Path);
            Set.Arguments.Add(Path);
            Set.Arguments.Add(Json);
            Recover.Arguments.Add(File);
            Root.Options.Add(new HelpOption());
            Root.Options.Add(DataDir);
            Root.Subcommands.Add(Get);
            Root.Subcommands.Add(Set);
            Root.Subcommands.Add(Recover);
        }
    }
}

/*
 * Drives the db command in process through DbCommand.Run, with string writers and readers in place
 * of the console, and checks the exit code, output and error text it gives back. Each test has its
 * own temporary data folder, so successive Run calls in one test work on the same database file
 * while tests stay apart. What a command stored is checked with a further db get, or by opening
 * the same file with EmbeddedRealtimeDatabase. The expected codes are 0 for success, 2 for wrong
 * arguments or input and 1 for a file or folder that fails.
 */
using Vorlanx.Services.Database;

namespace Vorlanx.Services.Tests;

public sealed class DbCommandTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The stdin text matters to a set whose JSON argument is a dash; the other calls pass empty
    /// text. Nothing is kept between calls but the folder, so each one behaves like a separate
    /// start of the program.
    /// </summary>
    private (int Code, string Output, string Error) Run(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DbCommand.Run(args, _folder.Path, output, error, new StringReader(stdin));
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Set_then_get_prints_the_stored_json()
    {
        var set = Run("", "db", "set", "User/abc", """{"nickname":"PLAYER-10001","goldValue":5}""");
        Assert.Equal(0, set.Code);

        var get = Run("", "db", "get", "User/abc");
        Assert.Equal(0, get.Code);
        // The command prints indented JSON with the platform's line ends, so \r\n is turned into
        // \n before comparing.
        Assert.Equal("{\n  \"nickname\": \"PLAYER-10001\",\n  \"goldValue\": 5\n}\n", get.Output.Replace("\r\n", "\n"));
        // A single text value is printed as JSON, with its quotes.
        Assert.Equal("\"PLAYER-10001\"", Run("", "db", "get", "User/abc/nickname").Output.Trim());
        Assert.Equal("", get.Error);
    }

    [Fact]
    public void Set_reads_json_from_standard_input_for_a_dash()
    {
        Assert.Equal(0, Run("{\"kills\":3}", "db", "set", "User/abc", "-").Code);
        Assert.Equal("3", Run("", "db", "get", "User/abc/kills").Output.Trim());
    }

    [Fact]
    public void A_missing_path_prints_null()
    {
        var get = Run("", "db", "get", "User/nobody");
        // Nothing stored at a path is an answer, not a failure: the code is 0 and the text is
        // null.
        Assert.Equal(0, get.Code);
        Assert.Equal("null", get.Output.Trim());
    }

    [Fact]
    public async Task The_game_sees_what_the_command_stored()
    {
        Run("", "db", "set", "User/abc", """{"goldValue":100}""");
        // The first Run has closed its own connection by now, so this instance can only know the
        // value from the file. It returns compact JSON; the indenting belongs to the command.
        using var db = new EmbeddedRealtimeDatabase(_folder.Path);
        Assert.Equal("""{"goldValue":100}""", (await db.GetValueAsync("User/abc")).Json);
    }

    /// <summary>
    /// The cases are cut-off JSON, a bare word, a key with a dot, a dot-dot path step, an empty
    /// path step and an empty path.
    /// </summary>
    [Theory]
    [InlineData("db", "set", "User/abc", "{\"goldValue\":")]
    [InlineData("db", "set", "User/abc", "gold")]
    [InlineData("db", "set", "User/abc", "{\"a.b\":1}")]
    [InlineData("db", "set", "User/../abc", "1")]
    [InlineData("db", "get", "User//abc")]
    [InlineData("db", "get", "")]
    public void Bad_input_is_refused_with_a_message_and_stores_nothing(params string[] args)
    {
        // A known record goes in first, so the last check would notice a refused command that had
        // still overwritten or removed it.
        Run("", "db", "set", "User/abc", """{"goldValue":100}""");
        var run = Run("", args);
        Assert.Equal(2, run.Code);
        Assert.StartsWith("db: ", run.Error);
        Assert.Equal("", run.Output);
        Assert.Equal("100", Run("", "db", "get", "User/abc/goldValue").Output.Trim());
    }

    /// <summary>
    /// Missing verb, missing path, one argument too many, set without a value, an unknown verb, and
    /// a first word other than db.
    /// </summary>
    [Theory]
    [InlineData("db")]
    [InlineData("db", "get")]
    [InlineData("db", "get", "a", "b")]
    [InlineData("db", "set", "User/abc")]
    [InlineData("db", "drop", "User")]
    [InlineData("play")]
    public void Wrong_usage_prints_the_usage(params string[] args)
    {
        var run = Run("", args);
        Assert.Equal(2, run.Code);
        Assert.Contains("db get PATH", run.Error);
    }

    [Fact]
    public void A_broken_database_file_gives_exit_code_1_and_a_message()
    {
        // The file is put in place before any command has opened the folder. The command must
        // report it with code 1 rather than answer null from a new, empty database.
        File.WriteAllText(_folder.File(EmbeddedRealtimeDatabase.FileName), "this is not a database, but it is long enough to look like a file header");
        var run = Run("", "db", "get", "User/abc");
        Assert.Equal(1, run.Code);
        Assert.Contains(EmbeddedRealtimeDatabase.FileName, run.Error);
    }

    /// <summary>
    /// Takes the folder as a function, so a test can pass one that throws and see which commands
    /// ask for the folder at all.
    /// </summary>
    private static (int Code, string Output, string Error) RunWith(Func<string> dataDir, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DbCommand.Run(args, dataDir, output, error, TextReader.Null);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Empty pieces are dropped, so the closing line end does not count; a stack trace would give
    /// several pieces and fail.
    /// </summary>
    private static void AssertOneLine(string text) =>
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));

    [Theory]
    [InlineData(2, "db")]
    [InlineData(2, "db", "get")]
    [InlineData(2, "db", "get", "a", "b")]
    [InlineData(2, "db", "drop", "User")]
    [InlineData(2, "db", "set", "User/abc")]
    [InlineData(2, "db", "recover")]
    [InlineData(2, "db", "get", "User", "--data-dir")]
    [InlineData(2, "db", "get", "User", "--colour=red")]
    [InlineData(2, "db", "set", "User/x", "\"\\ud800\"")]
    [InlineData(2, "db", "set", "User/y", "{\"\\ud800\":1}")]
    [InlineData(1, "db", "recover", "no-such-file.db")]
    public void Every_failure_is_one_line_on_standard_error_and_stores_nothing(int code, params string[] args)
    {
        Run("", "db", "set", "User/abc", """{"goldValue":100}""");
        var run = Run("", args);
        Assert.Equal(code, run.Code);
        Assert.Equal("", run.Output);
        Assert.StartsWith("db: ", run.Error);
        AssertOneLine(run.Error);
        // Reading the parent User, not just User/abc, also shows that no User/x or User/y was left
        // behind.
        Assert.Equal("{\n  \"abc\": {\n    \"goldValue\": 100\n  }\n}", Run("", "db", "get", "User").Output.Trim().Replace("\r\n", "\n"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_one_line_failure_and_help_does_not_need_one()
    {
        var blocker = _folder.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        // A plain file stands where a parent folder is needed, so this throws whatever rights the
        // test runs with.
        Func<string> resolve = () => Directory.CreateDirectory(Path.Combine(blocker, "Vorlanx")).FullName;
        // The first two runs fail while the default folder is resolved. The third has a working
        // default, but its --data-dir lies below the plain file, so both ways of naming a folder
        // are covered.
        foreach (var run in new[]
        {
            RunWith(resolve, "db", "get", "User"),
            RunWith(resolve, "db", "set", "User/abc", "1"),
            RunWith(() => _folder.Path, "db", "get", "User", "--data-dir", Path.Combine(blocker, "sub")),
        })
        {
            Assert.Equal(1, run.Code);
            Assert.StartsWith("db: ", run.Error);
            AssertOneLine(run.Error);
        }

        // The resolver throws when called, so code 0 shows that help is answered without a data
        // folder.
        var help = RunWith(resolve, "db", "--help");
        Assert.Equal(0, help.Code);
        Assert.Equal("", help.Error);
        foreach (var word in new[] { "get", "set", "recover", "--data-dir" }) Assert.Contains(word, help.Output);
        var setHelp = RunWith(resolve, "db", "set", "-h");
        Assert.Equal(0, setHelp.Code);
        Assert.Contains("JSON", setHelp.Output);
    }

    [Fact]
    public void The_data_folder_option_takes_its_value_after_a_space_or_an_equals_sign()
    {
        // This folder does not exist yet, so the set has to create it, and the space in its name
        // must survive both ways of passing the option.
        var other = Path.Combine(_folder.Path, "other folder");
        Assert.Equal(0, Run("", "db", "--data-dir", other, "set", "User/abc", "7").Code);
        Assert.Equal("7", Run("", "db", "get", "--data-dir=" + other, "User/abc").Output.Trim());
        Assert.Equal("7", Run("", "db", "get", "User/abc", "--data-dir", other).Output.Trim());
        // The default folder must still be empty: the option redirects the write and does not add
        // a second one.
        Assert.Equal("null", Run("", "db", "get", "User/abc").Output.Trim());
        // Values that look like options or response files are taken as they stand.
        Assert.Equal(0, Run("", "db", "set", "User/abc/gold", "--", "-5").Code);
        // A negative number is also accepted as the value without the double dash before it.
        Assert.Equal(0, Run("", "db", "set", "@abc", "-4").Code);
        Assert.Equal("-5", Run("", "db", "get", "User/abc/gold").Output.Trim());
        Assert.Equal("-4", Run("", "db", "get", "@abc").Output.Trim());
    }

    [Fact]
    public void A_stored_text_that_is_not_valid_utf16_is_reported_as_damaged_not_a_crash()
    {
        Run("", "db", "set", "User/abc", """{"nickname":"ACE","goldValue":100}""");
        // Written past the command, because set refuses such text. A field has its own row under
        // its full path, so only the nickname is spoilt.
        RawSqlite.Execute(_folder.File(EmbeddedRealtimeDatabase.FileName),
            "UPDATE nodes SET value = $value WHERE path = 'User/abc/nickname'", ("$value", "\"\\ud800\""));
        // Both paths gather the damaged nickname from below them and must fail; the goldValue
        // beside it, read after the loop, must not.
        foreach (var path in new[] { "User", "User/abc" })
        {
            var run = Run("", "db", "get", path);
            Assert.Equal(1, run.Code);
            Assert.Contains("damaged", run.Error);
            AssertOneLine(run.Error);
        }
        Assert.Equal("100", Run("", "db", "get", "User/abc/goldValue").Output.Trim());
    }

    [Fact]
    public void A_damaged_file_is_reported_and_recover_brings_its_nodes_back()
    {
        Run("", "db", "set", "User/abc", """{"nickname":"ACE","goldValue":100}""");
        var file = _folder.File(EmbeddedRealtimeDatabase.FileName);
        // Damage the header's page size: SQLite then refuses the file as a whole.
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite))
        {
            // SQLite keeps the page size as a two-byte big-endian number at offset 16. 0x1234 is
            // 4660, which is not a power of two and so not a valid size.
            stream.Position = 16;
            stream.Write([0x12, 0x34]);
        }
        var get = Run("", "db", "get", "User/abc");
        Assert.Equal(1, get.Code);
        AssertOneLine(get.Error);
        // The failed get has moved the file aside under a new name. Exactly one such file may
        // exist, and the message must give its full path, since that is what recover takes.
        var kept = Assert.Single(Directory.GetFiles(_folder.Path, EmbeddedRealtimeDatabase.FileName + ".damaged-*"));
        Assert.Contains(kept, get.Error);

        // Mend the header of the kept file by hand, as a person would, and copy its nodes back.
        using (var stream = new FileStream(kept, FileMode.Open, FileAccess.ReadWrite))
        {
            stream.Position = 16;
            // 0x1000 is 4096, SQLite's default page size; the repair works only while the database
            // is created with that size.
            stream.Write([0x10, 0x00]);
        }
        var recover = Run("", "db", "recover", kept);
        Assert.Equal(0, recover.Code);
        Assert.Equal("", recover.Error);
        Assert.StartsWith("Copied ", recover.Output);
        // The damaged file was moved away, so this value can only come from the live database that
        // recover copied the nodes into.
        Assert.Equal("100", Run("", "db", "get", "User/abc/goldValue").Output.Trim());
    }
}

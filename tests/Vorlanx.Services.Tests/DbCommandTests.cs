using Vorlanx.Services.Database;

namespace Vorlanx.Services.Tests;

public sealed class DbCommandTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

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
        Assert.Equal("{\n  \"nickname\": \"PLAYER-10001\",\n  \"goldValue\": 5\n}\n", get.Output.Replace("\r\n", "\n"));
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
        Assert.Equal(0, get.Code);
        Assert.Equal("null", get.Output.Trim());
    }

    [Fact]
    public async Task The_game_sees_what_the_command_stored()
    {
        Run("", "db", "set", "User/abc", """{"goldValue":100}""");
        using var db = new EmbeddedRealtimeDatabase(_folder.Path);
        Assert.Equal("""{"goldValue":100}""", (await db.GetValueAsync("User/abc")).Json);
    }

    [Theory]
    [InlineData("db", "set", "User/abc", "{\"goldValue\":")]
    [InlineData("db", "set", "User/abc", "gold")]
    [InlineData("db", "set", "User/abc", "{\"a.b\":1}")]
    [InlineData("db", "set", "User/../abc", "1")]
    [InlineData("db", "get", "User//abc")]
    [InlineData("db", "get", "")]
    public void Bad_input_is_refused_with_a_message_and_stores_nothing(params string[] args)
    {
        Run("", "db", "set", "User/abc", """{"goldValue":100}""");
        var run = Run("", args);
        Assert.Equal(2, run.Code);
        Assert.StartsWith("db: ", run.Error);
        Assert.Equal("", run.Output);
        Assert.Equal("100", Run("", "db", "get", "User/abc/goldValue").Output.Trim());
    }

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
        File.WriteAllText(_folder.File(EmbeddedRealtimeDatabase.FileName), "this is not a database, but it is long enough to look like a file header");
        var run = Run("", "db", "get", "User/abc");
        Assert.Equal(1, run.Code);
        Assert.Contains(EmbeddedRealtimeDatabase.FileName, run.Error);
    }
}

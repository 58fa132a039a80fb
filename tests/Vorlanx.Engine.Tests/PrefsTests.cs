using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Xunit;

namespace Vorlanx.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorlanx-prefs").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ValuesPersistWithTheirTypes()
    {
        var p = new PrefsStore(_dir);
        p.SetInt("GM", 1);
        p.SetFloat("0x", -12.5f);
        p.SetString("Background Animation", "user 1 ü");
        p.Save();
        var q = new PrefsStore(_dir);
        Assert.Equal(1, q.GetInt("GM"));
        Assert.Equal(-12.5f, q.GetFloat("0x"));
        Assert.Equal("user 1 ü", q.GetString("Background Animation"));
        Assert.True(q.HasKey("GM"));
        Assert.False(q.HasKey("gm")); // keys are case-sensitive
        // a key keeps one type: reading it as another gives the absent value
        Assert.Equal(0f, q.GetFloat("GM"));
        Assert.Equal("", q.GetString("GM"));
        Assert.Equal(0, q.GetInt("missing"));
        Assert.False(File.Exists(Path.Combine(_dir, PrefsStore.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"GM\": {\"int\": \"one\"}}")]
    [InlineData("{\"GM\": {\"bool\": true}}")]
    [InlineData("")]
    public void ACorruptFileGivesAbsentValuesAndOneWarning(string content)
    {
        File.WriteAllText(Path.Combine(_dir, PrefsStore.FileName), content);
        var log = new DebugLog();
        var p = new PrefsStore(_dir, log);
        Assert.Equal(0, p.GetInt("GM"));
        Assert.False(p.HasKey("GM"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        // the game goes on and can save over it
        p.SetInt("GM", 1);
        p.Save();
        Assert.Equal(1, new PrefsStore(_dir).GetInt("GM"));
    }

    [Fact]
    public void TheWorldSavesDirtyPrefsAtTheEndOfAFrame()
    {
        var w = new World(prefs: new PrefsStore(_dir));
        w.Prefs.SetInt("Mech", 3);
        w.Frame(0.02f);
        Assert.Equal(3, new PrefsStore(_dir).GetInt("Mech"));
    }
}

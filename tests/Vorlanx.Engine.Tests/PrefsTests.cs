/*
 * Checks that settings reach the disk with their types, that damage in the file costs only the
 * damaged values, and that failing saves are retried without flooding the log. Saving happens
 * either through Save or by the World at the end of a frame when the store is dirty. A store
 * answers from memory even when its save failed, so the tests open a second PrefsStore on the same
 * folder to see what was written.
 */
using Vorlanx.Engine.Prefs;
using Xunit;

namespace Vorlanx.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test gets a folder of its own, which Dispose
    /// deletes with its contents.
    /// </summary>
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
        // Saving goes through a temporary file beside the real one, and a successful save leaves
        // none behind.
        Assert.False(File.Exists(Path.Combine(_dir, PrefsStore.FileName + ".tmp")));
    }

    /// <summary>
    /// The cases run from text that does not parse, through a root that is not an object, to a
    /// sound object with one bad entry. Each must give exactly one warning, even after two reads.
    /// </summary>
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
    public void ThePrefsFileIsItsOwnersAloneHoweverItWasMade()
    {
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var file = Path.Combine(_dir, PrefsStore.FileName);
        var p = new PrefsStore(_dir);
        p.SetInt("GM", 1);
        p.Save();
        Assert.Equal(owner, File.GetUnixFileMode(file));

        // Opened up (by an older version or by hand): closed when it is read, and a left-over temporary file
        // open to others does not pass its mode on.
        File.SetUnixFileMode(file, owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var q = new PrefsStore(_dir);
        // Nothing has been saved since the mode was opened up, so constructing the store must have
        // closed it.
        Assert.Equal(owner, File.GetUnixFileMode(file));
        File.WriteAllText(file + ".tmp", "");
        File.SetUnixFileMode(file + ".tmp", owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // A different value is needed, because setting the one already held counts as no change.
        q.SetInt("GM", 2);
        q.Save();
        Assert.Equal(owner, File.GetUnixFileMode(file));
        Assert.Equal(2, new PrefsStore(_dir).GetInt("GM"));
    }

    [Fact]
    public void TheWorldSavesDirtyPrefsAtTheEndOfAFrame()
    {
        var w = new World(prefs: new PrefsStore(_dir));
        w.Prefs.SetInt("Mech", 3);
        w.Frame(0.02f);
        Assert.Equal(3, new PrefsStore(_dir).GetInt("Mech"));
    }

    /// <summary>
    /// The bad entries include a value of the wrong JSON type, a fraction for an int, an unknown
    /// type name, two types at once, and entries that are no object at all.
    /// </summary>
    [Theory]
    [InlineData("{\"int\": \"one\"}")]
    [InlineData("{\"int\": 1.5}")]
    [InlineData("{\"float\": \"fast\"}")]
    [InlineData("{\"string\": 7}")]
    [InlineData("{\"bool\": true}")]
    [InlineData("{\"int\": 1, \"string\": \"1\"}")]
    [InlineData("5")]
    [InlineData("null")]
    public void AnEntryOfTheWrongTypeIsDroppedAloneAndTheFileIsKeptUntilARealChange(string badEntry)
    {
        var file = Path.Combine(_dir, PrefsStore.FileName);
        // The bad entry stands between good ones, so a reader that gave up at it would lose the
        // two that follow. Floats are held as strings in the file.
        var content = "{\"FirstJoin\": {\"int\": 1}, \"GM\": " + badEntry +
            ", \"0x\": {\"float\": \"-12.5\"}, \"Region\": {\"string\": \"eu\"}}";
        File.WriteAllText(file, content);
        var log = new DebugLog();
        var world = new World(prefs: new PrefsStore(_dir, log), log: log);
        var p = world.Prefs;

        Assert.Equal(1, p.GetInt("FirstJoin"));
        Assert.Equal(-12.5f, p.GetFloat("0x"));
        Assert.Equal("eu", p.GetString("Region"));
        Assert.False(p.HasKey("GM"));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("'GM'", warning.Message);

        // Frames and writes of values already held are no change: the file stays as it was.
        p.SetInt("FirstJoin", 1);
        p.SetString("Region", "eu");
        world.Advance(1f);
        // Dropping the bad entry must not itself mark the store dirty, or the next frame would
        // rewrite the file without it and the user's text would be lost.
        Assert.False(p.IsDirty);
        Assert.Equal(content, File.ReadAllText(file));

        // This is the first real change, so the frame now writes the whole store, and the good
        // entries must come through with it.
        p.SetInt("GM", 1);
        world.Frame(0.02f);
        var q = new PrefsStore(_dir);
        Assert.Equal(1, q.GetInt("GM"));
        Assert.Equal(1, q.GetInt("FirstJoin"));
        Assert.Equal("eu", q.GetString("Region"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenWarnsOnceAndRetriesOnAGrowingPauseOfTheWorldsClock()
    {
        var log = new DebugLog();
        var world = new World(prefs: new PrefsStore(_dir, log), log: log);
        var p = world.Prefs;
        var tmp = Path.Combine(_dir, PrefsStore.FileName + ".tmp");
        // A folder where the temporary file belongs: no save can succeed, whoever runs the test.
        Directory.CreateDirectory(tmp);

        p.SetInt("Mech", 3);
        world.Frame(0.02f);
        // The frame's save has failed, but the value stays readable in memory and dirty, so a
        // later attempt can still write it.
        Assert.True(p.IsNotSaving);
        Assert.NotEmpty(p.SaveError);
        Assert.True(p.IsDirty);
        Assert.Equal(3, p.GetInt("Mech"));

        // A minute of play, with changes now and then, gives a handful of attempts on a growing
        // pause, not one a frame, and still a single warning.
        var attempts = new List<double>();
        // 3000 frames of 0.02 s make 60 s, with a new value each second. These changes must not
        // restart the pause or bring an attempt forward; the list collects each newly planned time
        // once.
        for (var i = 0; i < 3000; i++)
        {
            world.Frame(0.02f);
            if (i % 50 == 0) p.SetInt("Mech", i);
            if (p.NextSaveAttempt is { } next && (attempts.Count == 0 || attempts[^1] != next)) attempts.Add(next);
        }
        Assert.InRange(attempts.Count, 3, 8);
        // Each pause is compared with the one before it, which takes three times, hence the start
        // at 2. The 0.05 allows for attempts that fall on frame boundaries.
        for (var i = 2; i < attempts.Count; i++)
            Assert.True(attempts[i] - attempts[i - 1] >= attempts[i - 1] - attempts[i - 2] - 0.05, string.Join(", ", attempts));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.True(p.IsNotSaving);

        Directory.Delete(tmp);
        // The pause never grows beyond MaxRetryDelay, so waiting a second longer is sure to
        // include an attempt.
        world.Advance((float)PrefsStore.MaxRetryDelay + 1);
        Assert.False(p.IsNotSaving);
        Assert.False(p.IsDirty);
        // The last change in the loop was 2950, so the file must hold that newest value and not
        // the 3 of the first failed save.
        Assert.Equal(p.GetInt("Mech"), new PrefsStore(_dir).GetInt("Mech"));
        Assert.Contains("again", log.Entries[^1].Message);
    }
}

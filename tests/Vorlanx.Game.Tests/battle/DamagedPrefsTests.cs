/*
 * Starts a battle from a preference file that breaks off in the middle of its JSON, and checks
 * that the match still gets going, with one warning logged and the bad file kept under a .corrupt
 * name.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public sealed class DamagedPrefsTests : IDisposable
{
    /// <summary>
    /// Each test instance gets its own directory, which Dispose removes with everything in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorlanx-damaged-prefs").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ADamagedPreferenceFileStillGivesAPlayableBattle()
    {
        File.WriteAllText(Path.Combine(_dir, PrefsStore.FileName), "{\"GM\": {\"int\": 1}, \"Mech\": tr");
        var log = new DebugLog();
        var game = new GameHarness(3, new PrefsStore(_dir, log), log);
        game.Start(SceneCatalog.Map(0));
        game.Run(30);
        var world = game.World;
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Preferences file"));
        Assert.Equal(1, world.Prefs.GetInt("GM")); // the first-launch defaults are written again
        Assert.True(world.FindObjectOfType<Vorlanx.Battle.GameManager>()!.Stage >= Vorlanx.Battle.MatchStage.Countdown);
        Assert.True(File.Exists(Path.Combine(_dir, PrefsStore.FileName + ".corrupt")));
        // A new store has to read the file from disk, so this shows the value was saved and not
        // just held in memory.
        Assert.Equal(1, new PrefsStore(_dir).GetInt("GM")); // and saved over the damaged file
    }
}

/*
 * Checks the on-screen notice about storage trouble from end to end, with real files in a
 * temporary folder. The preference store and the game services share that folder, so a test can
 * break either one by what it puts there. The notice finds out by itself as frames run: it shows a
 * line while preferences cannot be saved, and another for a limited time after a damaged database
 * was found. ShownKey tells which text is up, and the panel is active only while there is one.
 */
using Vorlanx.Domain;
using Xunit;
using Vorlanx.Engine.Prefs;
using Vorlanx.Scenes;
using Vorlanx.Services.Database;
using Vorlanx.Startup;

namespace Vorlanx.Game.Tests.Startup;

public sealed class StorageNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorlanx-notice-" + Guid.NewGuid().ToString("N"));

    public StorageNoticeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Pooled connections keep the database file open, which on some systems stops the folder
        // from being deleted. A folder that still cannot be deleted is left behind without failing
        // the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static StorageNotice Notice(GameHarness game) => game.World.FindObjectOfType<StorageNotice>(true)!;

    [Fact]
    public void A_folder_that_cannot_be_written_shows_the_not_saving_line_until_a_save_succeeds_and_across_scenes()
    {
        var game = new GameHarness(prefs: new PrefsStore(_folder));
        Assert.True(GameServices.Install(game.World, _folder));
        game.StartBattle(0);
        var notice = Notice(game);
        game.Frames(3);
        Assert.Equal("", notice.ShownKey);
        Assert.False(notice.panel!.ActiveSelf);

        // A folder where the temporary file belongs: no save can succeed.
        var blocker = Path.Combine(_folder, PrefsStore.FileName + ".tmp");
        // A write to the temporary file cannot succeed while a directory has its name, which works
        // without changing access rights.
        Directory.CreateDirectory(blocker);
        PrefKeys.Mech.Set(game.World.Prefs, 3);
        game.Frames(2);
        Assert.Equal(StorageNotice.NotSavingKey, notice.ShownKey);
        Assert.True(notice.panel.ActiveInHierarchy);
        Assert.Equal("Progress is not being saved: the data folder cannot be written.", notice.text!.Text);

        game.StartBattle(1);
        // The very same object must survive the change of battle, still showing its line.
        Assert.Same(notice, Notice(game));
        Assert.True(notice.panel.ActiveInHierarchy);

        Directory.Delete(blocker);
        // A failed save is tried again after a growing or fixed delay of at most MaxRetryDelay, so
        // one second more is sure to include a retry. No new preference is set; the retry alone
        // must clear the notice.
        game.Run((float)PrefsStore.MaxRetryDelay + 1);
        Assert.False(game.World.Prefs.IsNotSaving);
        Assert.Equal("", notice.ShownKey);
        Assert.False(notice.panel.ActiveSelf);
    }

    [Fact]
    public void A_damaged_database_is_named_on_screen_once_for_a_while_and_in_the_players_language()
    {
        // Written before the services are installed, so the database meets the damaged file when
        // it first opens it.
        File.WriteAllText(Path.Combine(_folder, EmbeddedRealtimeDatabase.FileName), "this is not a database, but it is long enough to look like a file header");
        var game = new GameHarness(prefs: new PrefsStore(_folder));
        GameServices.Install(game.World, _folder);
        // The login scene's configuration read is the first use of the database.
        game.Start(SceneCatalog.LoginName);
        var database = (EmbeddedRealtimeDatabase)game.World.Services.Get<IRealtimeDatabase>()!;
        // The damage is found away from the main thread, so the test waits in real time, without
        // frames, until the file's name is known.
        Assert.True(SpinWait.SpinUntil(() => database.DamagedFile is not null, TimeSpan.FromSeconds(20)));
        var notice = Notice(game);
        game.Frame();
        Assert.Equal(StorageNotice.DamagedKey, notice.ShownKey);
        Assert.Contains(database.DamagedFile!, notice.text!.Text);
        Assert.StartsWith("The profile database was damaged.", notice.text.Text);

        PrefKeys.GameLanguage.Set(game.World.Prefs, "de");
        // Changing the preference is not enough; Load reads the new language. The notice already
        // on screen must then change its text on the next frame.
        Localisation.Of(game.World).Load();
        game.Frame();
        Assert.StartsWith("Die Profildatenbank war beschädigt.", notice.text.Text);
        Assert.Contains(database.DamagedFile!, notice.text.Text);

        // A second of slack on either side allows for the frames already run since the notice
        // appeared.
        game.Run(StorageNotice.DamagedSeconds - 1);
        Assert.Equal(StorageNotice.DamagedKey, notice.ShownKey);
        game.Run(2);
        Assert.Equal("", notice.ShownKey);
        Assert.False(notice.panel!.ActiveSelf);
    }
}

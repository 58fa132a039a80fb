/*
 * Covers how the game's services start and what battles do when the account behind them is new,
 * damaged or unreachable. Most tests go through ReportingFixture, whose constructor installs the
 * services and signs in a guest; a second fixture on the same folder plays the part of a restart.
 * The test of the unusable folder drives the harness itself, because it must watch the login scene
 * fail. The common rule is that a battle always remains playable, but a profile that cannot be
 * read is never charged or overwritten.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Scenes;
using Vorlanx.Services.Auth;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Reporting;

public sealed class GameServicesTests
{
    [Fact]
    public void A_first_start_signs_in_a_guest_and_creates_a_new_account_that_later_starts_keep()
    {
        var folder = ReportingFixture.NewFolder();
        using var first = new ReportingFixture(folder: folder);
        Assert.True(first.Installed);
        Assert.NotNull(first.World.Services.Get<IAuthService>());
        Assert.True(first.Jobs.GameObject.DontDestroyOnLoad);
        var id = first.UserId;
        Assert.Equal(first.World.Services.Get<IAuthService>()!.CurrentUser!.UserId, id);

        var raw = first.ReadRaw();
        // The sequences are compared in order, so the stored keys must come back in the order of
        // User.Keys, with none missing or extra.
        using (var document = JsonDocument.Parse(raw))
            Assert.Equal(User.Keys, document.RootElement.EnumerateObject().Select(p => p.Name));
        var account = first.ReadProfile();
        // The number has five digits and no leading zero, so it lies between 10000 and 99999.
        Assert.Matches(new Regex("^PLAYER-[1-9][0-9]{4}$"), account.nickname);
        Assert.Equal(new User(account.nickname, 0, 0, 0, "1000", "0000|0000|1000", 0, 0, 0, 0, 0, " "), account);

        first.Store(account with { goldValue = 450, kills = 12 });
        first.Close();
        // Only the folder is shared. keepPrefs is off, so the user id has to come from the data in
        // the folder and not from remembered preferences, and the other seed shows that it does
        // not hang on the random sequence.
        using var second = new ReportingFixture(seed: 99, folder: folder);
        Assert.True(second.Installed);
        Assert.Equal(id, second.UserId);
        Assert.Equal(account with { goldValue = 450, kills = 12 }, second.ReadProfile());
        // the battle is fought with the profile's name and equipped items
        var loadout = second.World.FindObjectOfType<SkinManager>()!;
        // The equipped text "0000|0000|1000" becomes numbers here: its last part is the tank,
        // 1000, and the zero parts become 0.
        Assert.Equal((account.nickname, 1000, 0, 0), (loadout.Nickname, loadout.tankId, loadout.stickerId, loadout.effectId));
    }

    /// <summary>
    /// The cases are a bare text, an array, a text where a number belongs, a fraction in a
    /// whole-number field and an object where a text belongs. Each is valid JSON, so it is the
    /// profile's parsing that must refuse it.
    /// </summary>
    [Theory]
    [InlineData("\"just a text\"")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"nickname\":\"ACE\",\"kills\":\"lots\",\"deaths\":3}")]
    [InlineData("{\"nickname\":\"ACE\",\"goldValue\":2.5}")]
    [InlineData("{\"nickname\":{\"first\":\"A\"},\"wins\":3}")]
    public void A_damaged_profile_is_reported_left_untouched_and_the_battle_plays_without_recording(string garbage)
    {
        var folder = ReportingFixture.NewFolder();
        using var first = new ReportingFixture(folder: folder);
        // The path is kept because the later fixture ends up with an empty user id and could not
        // work it out again.
        var path = first.ProfilePath;
        first.StoreRaw(garbage);
        // Read back instead of reusing the literal, so the final comparison does not depend on how
        // the database formats JSON.
        var stored = first.ReadRaw();
        first.Close();

        using var f = new ReportingFixture(folder: folder);
        Assert.False(f.Installed);
        Assert.True(f.World.Log.Contains(User.GettingFailed, LogLevel.Error));
        Assert.True(f.World.Log.Contains($"The profile at {path} is damaged", LogLevel.Error));
        Assert.Equal("", f.UserId);

        var gm = f.StartBattle();
        Assert.False(gm.ResultReportingAvailable);
        f.World.Advance(30);
        Assert.True(gm.Stage >= MatchStage.Countdown); // the match goes on
        gm.MatchEnded(true);
        f.World.Frame(0.02f);
        f.World.Frame(0.02f);
        // With no recording there is no write to wait for, so two frames are enough to reveal the
        // button.
        Assert.True(f.LobbyButtonShown);
        Assert.Equal(stored, f.ReadRaw(path));
    }

    [Fact]
    public void A_profile_damaged_during_the_run_is_logged_charged_nothing_and_is_not_overwritten()
    {
        using var f = new ReportingFixture();
        Assert.True(f.Installed);
        f.StoreRaw("{\"nickname\":\"ACE\",\"kills\":\"lots\"}");
        var stored = f.ReadRaw();

        var gm = f.StartBattle();
        // The start change fails on the damaged record, and since nothing was charged, the Leaved
        // flag must stay 0.
        Assert.True(f.Settle(() => f.World.Log.Contains(User.GettingFailed)));
        Assert.Equal(0, f.Leaved);
        f.World.Advance(30);
        Assert.True(gm.Stage >= MatchStage.Countdown);

        gm.MatchEnded(false);
        // The second entry comes from the end of the match, which meets the same damaged record.
        Assert.True(f.Settle(() => f.World.Log.Count(User.GettingFailed) == 2));
        // Two more seconds give a wrong reveal time to happen. The button must stay hidden,
        // because here recording was available and the result was not saved.
        f.World.Advance(2);
        Assert.False(f.LobbyButtonShown);
        Assert.Equal(stored, f.ReadRaw());
        Assert.Equal(0, f.Leaved);
    }

    [Fact]
    public void An_unusable_data_folder_is_logged_and_battles_play_without_recording()
    {
        // A plain file occupies the path, so no folder can be created or opened there.
        var blocker = Path.Combine(Path.GetTempPath(), "vorlanx-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            var game = new GameHarness(3);
            var world = game.World;
            world.Prefs.SetString("Background Animation", "id-from-an-earlier-run");
            // Install succeeds even so; the failure shows up only when the login scene asks the
            // database. It must already have cleared the id of the earlier run, or battles would
            // take that player as signed in.
            Assert.True(GameServices.Install(world, blocker));
            Assert.Equal("", PrefKeys.BackgroundAnimation.Get(world.Prefs));
            game.Start(SceneCatalog.Login);
            var login = world.FindObjectOfType<LoginSceneScript>()!;
            var jobs = world.Services.Get<MainThreadJobs>()!;
            Assert.True(game.RunUntil(() =>
            {
                // wait for the database's answer on the worker side before each frame that needs it
                if (login.PendingCalls > 0) SpinWait.SpinUntil(() => jobs.PendingJobs > 0 || login.PendingCalls == 0, TimeSpan.FromSeconds(20));
                return login.State == LoginState.ConfigurationError;
            }, 10));
            Assert.True(world.Log.Contains("Error connecting", LogLevel.Error));
            Assert.True(login.View.panelError!.ActiveSelf);
            Assert.Equal("", PrefKeys.BackgroundAnimation.Get(world.Prefs));

            var gm = game.StartBattle(0);
            Assert.False(gm.ResultReportingAvailable);
            Assert.True(world.Log.Contains("No player is signed in", LogLevel.Warning));
            gm.MatchEnded(false);
            world.Frame(0.02f);
            world.Frame(0.02f);
            Assert.True(gm.uiManager!.View.buttonGoLobby!.ActiveSelf);
            // No fixture owns this world, so the services are shut down by hand before the
            // blocking file is deleted.
            GameServices.Shutdown(world);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}

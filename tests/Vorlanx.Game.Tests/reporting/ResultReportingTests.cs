/*
 * Follows a match's result from the battle into the stored profile, the preferences and the lobby
 * button. Starting a battle charges 7 deaths and a loss and sets the Leaved flag; a stored result
 * takes the charge back, adds the real tallies and clears the flag, so a player who quits keeps
 * the penalty. FaultyDatabase is put in front of the real database to refuse or delay calls at a
 * chosen moment. The tests therefore wait for the start change to settle before they end the
 * match, and tell apart a record being stored, its confirmation being queued and a frame acting on
 * it.
 */
using Vorlanx.Domain;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Reporting;

public sealed class ResultReportingTests
{
    // A player with some history, and fields a battle must carry over untouched.
    private static readonly User Veteran = new User("ACE", 320, 12, 1000, "1000|2004|3001", "0|2004|3001",
        40, 30, 5, 4, 1, "ace@example.com") { caseTime = "left by an old build" };

    /// <summary>
    /// Returns with the penalty stored and confirmed and no work pending, so a test can end the
    /// match at once. The caller owns the fixture and must dispose it, which also deletes its
    /// folder.
    /// </summary>
    private static ReportingFixture BattleWithVeteran(out GameManager gm)
    {
        var f = new ReportingFixture();
        Assert.True(f.Installed);
        f.Store(Veteran);
        gm = f.StartBattle();
        Assert.True(f.Settle(() => f.Leaved == 1 && f.Idle));
        return f;
    }

    /// <summary>
    /// The tallies must be set before MatchEnded, because the result is taken from participant 0
    /// when the match ends.
    /// </summary>
    private static void EndMatch(GameManager gm, bool isWin, int kills, int deaths)
    {
        gm.client[0]!.Kills = kills;
        gm.client[0]!.Deaths = deaths;
        gm.MatchEnded(isWin);
    }

    [Fact]
    public void A_won_match_takes_back_the_penalty_and_stores_the_worked_result()
    {
        using var f = BattleWithVeteran(out var gm);
        Assert.True(gm.ResultReportingAvailable);
        // The charge is 30 + 7 = 37 deaths and 4 + 1 = 5 losses. caseTime is emptied by the same
        // write, unlike the other fields.
        Assert.Equal(Veteran with { deaths = 37, loses = 5, caseTime = "" }, f.ReadProfile());

        EndMatch(gm, true, kills: 6, deaths: 2);
        // MatchEnded only sends the write; the button needs its confirmation, which a later frame
        // handles.
        Assert.False(f.LobbyButtonShown);
        Assert.True(f.Settle(() => f.LobbyButtonShown));

        // Experience is 1000 + 6 * 50 + 2 * 10 + 250 = 1570. Deaths are 37 - 7 + 2 = 32, and
        // losses return from 5 to 4.
        Assert.Equal(Veteran with { valueXP = 1570, kills = 46, deaths = 32, wins = 6, loses = 4, caseTime = "" }, f.ReadProfile());
        Assert.Equal(0, f.Leaved);
        Assert.Equal(1, PrefKeys.PlayedOneMatch.Get(f.World.Prefs));
        Assert.False(f.Hud.View.textLoading!.ActiveSelf);
        Assert.False(f.World.Log.Contains(User.GettingFailed));
    }

    /// <summary>
    /// A kill earns 50, a death 10, a win 250 and a loss 100, so 11 kills and 9 deaths in a won
    /// match give 550 + 90 + 250 = 890. The expected additions count from the record before the
    /// battle, which is why deathsAdded equals deaths: the 7 charged at the start cancel out.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3, 130, 0, 1, 3)]
    [InlineData(true, 0, 0, 250, 1, 0, 0)]
    [InlineData(false, 0, 0, 100, 0, 1, 0)]
    [InlineData(false, 4, 7, 370, 0, 1, 7)]
    [InlineData(true, 11, 9, 890, 1, 0, 9)]
    public void A_finished_match_adds_its_experience_kills_deaths_and_outcome(bool isWin, int kills, int deaths,
        int xpAdded, int winsAdded, int losesAdded, int deathsAdded)
    {
        using var f = BattleWithVeteran(out var gm);
        EndMatch(gm, isWin, kills, deaths);
        Assert.True(f.Settle(() => f.LobbyButtonShown));

        var after = f.ReadProfile();
        Assert.Equal(Veteran.valueXP + xpAdded, after.valueXP);
        Assert.Equal(Veteran.kills + kills, after.kills);
        Assert.Equal(Veteran.deaths + deathsAdded, after.deaths);
        Assert.Equal(Veteran.wins + winsAdded, after.wins);
        Assert.Equal(Veteran.loses + losesAdded, after.loses);
        Assert.Equal((Veteran.goldValue, Veteran.rankElo, Veteran.nickname), (after.goldValue, after.rankElo, after.nickname));
    }

    [Fact]
    public void Leaving_mid_match_keeps_the_penalty_and_the_flag_across_a_restart()
    {
        var folder = ReportingFixture.NewFolder();
        string userId;
        // The flag lives in the preferences and the penalty in the database, so keepPrefs is
        // needed for both to survive the restart.
        using (var first = new ReportingFixture(folder: folder, keepPrefs: true))
        {
            first.Store(Veteran);
            first.StartBattle();
            Assert.True(first.Settle(() => first.Leaved == 1 && first.Idle));
            first.World.Advance(30); // the match is under way when the window closes
            userId = first.UserId;
            // The first run must let go of the database before the second opens the same folder.
            // The using block closes it once more at its end, after the restarted fixture is
            // disposed.
            first.Close();

            using var restarted = new ReportingFixture(folder: folder, keepPrefs: true);
            Assert.True(restarted.Installed);
            Assert.Equal(userId, restarted.UserId);
            var after = restarted.ReadProfile();
            Assert.Equal((37, 5), (after.deaths, after.loses));
            Assert.Equal((Veteran.valueXP, Veteran.kills, Veteran.wins), (after.valueXP, after.kills, after.wins));
            Assert.Equal(1, restarted.Leaved);
        }
    }

    [Fact]
    public void The_lobby_button_waits_for_the_confirmed_end_write()
    {
        // With this option SetResult does not run the waiting continuation on the test's own
        // thread, so the confirmation arrives from a worker as a real one would.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var f = new ReportingFixture();
        f.Store(Veteran);
        FaultyDatabase? db = null;
        // The wrapper goes in before the battle starts, so that the battle's calls pass through
        // it; it holds nothing back until HoldWrites is set after the start has settled.
        f.Wrap(inner => db = new FaultyDatabase(inner));
        var gm = f.StartBattle();
        Assert.True(f.Settle(() => f.Leaved == 1 && f.Idle));

        db!.HoldWrites = hold;
        EndMatch(gm, false, kills: 2, deaths: 5);
        // The record reaches the file while its confirmation is held back.
        Assert.True(f.Settle(() => f.ReadProfile().valueXP == 1250));
        // These 150 frames cover three seconds of game time, so the button is shown to wait for
        // the confirmation and not for a delay.
        for (var i = 0; i < 150; i++)
        {
            f.World.Frame(0.02f);
            Assert.False(f.LobbyButtonShown);
        }
        Assert.True(f.Hud.View.textLoading!.ActiveSelf);
        Assert.Equal(1, f.Leaved);

        hold.SetResult();
        Assert.True(f.Settle(() => f.LobbyButtonShown));
        Assert.Equal(0, f.Leaved);
    }

    [Theory]
    // failing change (1 the start, 2 the end), then the record after the match (1 kill, 3 deaths, lost), whether it was saved
    [InlineData("update", 1, 1180, 41, 33, 5, true)]   // no penalty charged, so none is taken back
    [InlineData("update", 2, 1000, 40, 37, 5, false)]  // the penalty stays, nothing else is stored
    public void A_failed_call_is_logged_and_only_a_stored_result_reveals_the_lobby(string kind, int number,
        int valueXP, int kills, int deaths, int loses, bool saved)
    {
        using var f = new ReportingFixture();
        f.Store(Veteran);
        // The numbering begins with the new wrapper, so the battle's start is update 1 and its end
        // is update 2; storing Veteran earlier is not counted.
        f.Wrap(inner => new FaultyDatabase(inner) { Fails = call => call.Kind == kind && call.Number == number });
        var gm = f.StartBattle();
        // Either outcome ends the wait: the flag after a successful start, or the log entry after
        // a refused one.
        Assert.True(f.Settle(() => f.Idle && (f.Leaved == 1 || f.World.Log.Contains(User.GettingFailed))));
        // A start change that fails charges nothing and leaves the flag as it was.
        Assert.Equal(number == 1 ? 0 : 1, f.Leaved);

        EndMatch(gm, false, kills: 1, deaths: 3);
        Assert.True(f.Settle(() => saved ? f.LobbyButtonShown : f.World.Log.Contains(User.GettingFailed)));
        f.World.Advance(3);

        var after = f.ReadProfile();
        // When the start fails, deaths go from 30 to 33 and losses from 4 to 5 through the match
        // alone, and experience grows by 50 + 30 + 100 = 180. When the end fails, the 37 deaths
        // and 5 losses are purely the penalty.
        Assert.Equal((valueXP, kills, deaths, loses, Veteran.wins), (after.valueXP, after.kills, after.deaths, after.loses, after.wins));
        Assert.Equal(saved, f.LobbyButtonShown);
        Assert.Equal(saved ? 0 : 1, f.Leaved);
        Assert.Equal(saved ? 1 : 0, PrefKeys.PlayedOneMatch.Get(f.World.Prefs));
        Assert.Equal(1, f.World.Log.Count(User.GettingFailed, LogLevel.Error));
        if (saved) return;
        // Not saved: the board says so, and a while later the player may leave without the result.
        Assert.Equal("The result could not be saved", gm.uiManager!.View.textLoading!.GetComponent<Vorlanx.Engine.UI.UIText>()!.Text);
        // The button now offers a way out, not a saved result, so the flag stays at 1 and the
        // penalty stands.
        f.World.Advance(MatchReporter.LeaveWithoutSavingAfter);
        Assert.True(f.LobbyButtonShown);
        Assert.Equal(1, f.Leaved);
    }

    [Fact]
    public void Completions_change_the_screen_and_the_preferences_only_when_the_main_thread_runs_its_jobs()
    {
        using var f = new ReportingFixture();
        f.Store(Veteran);
        FaultyDatabase? db = null;
        f.Wrap(inner => db = new FaultyDatabase(inner));

        // Each change is stored at once but its completion is held until the frames before it have
        // shown nothing changes, then released; it is queued on a worker, and takes effect only in the
        // next frame's jobs.
        var writes = new TaskCompletionSource();
        db!.HoldWrites = writes;
        var gm = f.StartBattle();
        // Polls the stored record without running a frame, which shows that the change reached the
        // database while its confirmation is still held.
        Assert.True(SpinWait.SpinUntil(() => f.ReadProfile().deaths == 37, TimeSpan.FromSeconds(20)));
        f.World.Advance(1);
        Assert.Equal((0, false), (f.Leaved, gm.Reporter.uUser.nickname == "ACE"));
        // A held call keeps the source it found when it was issued. Clearing the property
        // therefore affects only later writes, and this one still waits for SetResult.
        db.HoldWrites = null;
        writes.SetResult();
        Assert.True(f.WaitForQueuedCompletion());
        // The completion is queued, but no frame has run since, so the flag and the reporter's
        // record must not have moved.
        Assert.Equal((0, false), (f.Leaved, gm.Reporter.uUser.nickname == "ACE"));
        f.World.Frame(0.02f);
        Assert.Equal((1, "ACE", 37), (f.Leaved, gm.Reporter.uUser.nickname, gm.Reporter.uUser.deaths));

        writes = new TaskCompletionSource();
        db.HoldWrites = writes;
        EndMatch(gm, true, kills: 6, deaths: 2);
        Assert.True(SpinWait.SpinUntil(() => f.ReadProfile().valueXP == 1570, TimeSpan.FromSeconds(20)));
        f.World.Advance(1);
        // The database already holds 32 deaths here; the reporter's copy follows only when the
        // completion runs on the main thread.
        Assert.Equal(37, gm.Reporter.uUser.deaths); // still the record of the start
        db.HoldWrites = null;
        writes.SetResult();
        Assert.True(f.WaitForQueuedCompletion());
        Assert.False(f.LobbyButtonShown);
        Assert.Equal((1, 0), (f.Leaved, PrefKeys.PlayedOneMatch.Get(f.World.Prefs)));

        f.World.Frame(0.02f);
        Assert.True(f.LobbyButtonShown);
        Assert.Equal((0, 1), (f.Leaved, PrefKeys.PlayedOneMatch.Get(f.World.Prefs)));
    }

    [Fact]
    public void A_result_confirmed_after_the_battle_scene_is_gone_still_counts_as_saved()
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var f = new ReportingFixture();
        f.Store(Veteran);
        // Registers a login scene that builds nothing, so that loading it merely tears the battle
        // down.
        f.World.Scenes.Register(1, "LoginScene", _ => { });
        FaultyDatabase? db = null;
        f.Wrap(inner => db = new FaultyDatabase(inner));
        var gm = f.StartBattle();
        Assert.True(f.Settle(() => f.Leaved == 1 && f.Idle));
        db!.HoldWrites = hold;
        EndMatch(gm, true, kills: 0, deaths: 0);
        Assert.True(f.Settle(() => f.ReadProfile().wins == 6));

        // Kept in a variable because f.Hud goes through the current battle, and the old object has
        // to be examined after the scene is gone.
        var hud = f.Hud;
        f.World.Scenes.LoadSceneImmediate(SceneCatalog.Login); // the connectivity monitor can leave the end board this way
        // Counted before the confirmation is released, so an error logged by a completion that
        // touches the destroyed screen would show up as a difference.
        var errors = f.World.Log.Count("failed", LogLevel.Error);
        hold.SetResult();
        Assert.True(f.Settle(() => f.Leaved == 0));
        Assert.True(hud.IsDestroyed);
        Assert.Equal(errors, f.World.Log.Count("failed", LogLevel.Error));
        Assert.Equal(1, PrefKeys.PlayedOneMatch.Get(f.World.Prefs));
    }

    /// <summary>
    /// A finished match adds 1 and a win 2 more, with the sum cut at 10: 7 with a win gives exactly
    /// 10, while 8 and 9 would give 11 and 12.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(0, true, 3)]
    [InlineData(7, false, 8)]
    [InlineData(7, true, 10)]
    [InlineData(8, true, 10)]
    [InlineData(9, true, 10)]
    [InlineData(10, false, 10)]
    public void The_match_end_credits_adverts_up_to_ten(int before, bool isWin, int after)
    {
        // The credit is given inside MatchEnded itself, so neither a database nor a further frame
        // is needed.
        var f = new BattleFixture();
        PrefKeys.Mech.Set(f.World.Prefs, before);
        f.Gm.MatchEnded(isWin);
        Assert.Equal(after, PrefKeys.Mech.Get(f.World.Prefs));
    }

    [Fact]
    public void Two_battles_in_one_run_both_count_and_the_advert_credit_stops_at_ten()
    {
        using var f = new ReportingFixture();
        f.Store(Veteran);
        PrefKeys.Mech.Set(f.World.Prefs, 9);

        var gm = f.StartBattle();
        Assert.True(f.Settle(() => f.Leaved == 1 && f.Idle));
        EndMatch(gm, true, kills: 6, deaths: 2);
        // 9 + 3 is cut to 10, and this holds before the result is even confirmed.
        Assert.Equal(10, PrefKeys.Mech.Get(f.World.Prefs));
        Assert.True(f.Settle(() => f.LobbyButtonShown));

        gm = f.StartBattle(map: 1);
        // The first result reset the flag to 0, so a 1 here can only come from the second start.
        Assert.True(f.Settle(() => f.Leaved == 1 && f.Idle));
        // The second charge builds on the first result: 32 + 7 = 39 deaths and 4 + 1 = 5 losses.
        Assert.Equal((39, 5), (f.ReadProfile().deaths, f.ReadProfile().loses));
        EndMatch(gm, false, kills: 0, deaths: 3);
        Assert.Equal(10, PrefKeys.Mech.Get(f.World.Prefs));
        Assert.True(f.Settle(() => f.LobbyButtonShown));

        var after = f.ReadProfile();
        // The lost second match adds 3 * 10 + 100 = 130 to 1570, and its 3 deaths replace the 7
        // charged: 32 + 3 = 35.
        Assert.Equal((1700, 46, 35, 6, 5), (after.valueXP, after.kills, after.deaths, after.wins, after.loses));
    }
}

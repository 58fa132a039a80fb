/*
 * Follows a match through its stages: waiting for players, countdown, fighting, round break and
 * match over. Most tests run the battle to a stage, then shorten the clock with SetTimeForTest or
 * destroy tanks directly, so that a transition comes quickly and for a known reason. They then
 * read the score, clock, sounds, spawn sides and screen elements. Tanks 0 and 2 form one team and
 * 1 and 3 the other, with their round wins in score[0] and score[1].
 */
using Vorlanx.Battle;
using Vorlanx.Engine.Rendering;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class MatchFlowTests
{
    [Fact]
    public void ChangeTimeShowsTheEntryValueAndColoursOnlyStageTwoRed()
    {
        var f = new BattleFixture();
        var gm = f.Gm;
        var timer = gm.uiManager!.View.Timer!;
        // Rows cover both sides of each limit: 6 stays white and 5 turns red in stage 2, while the
        // same 5 stays white in stage 1. Seconds are padded to two digits, so 75 becomes 1:15 and
        // 6 becomes 0:06.
        var cases = new (int stage, int time, string text, bool red)[]
        {
            (2, 96, "1:36", false), (2, 6, "0:06", false), (2, 5, "0:05", true), (2, 1, "0:01", true),
            (1, 5, "0:05", false), (3, 4, "0:04", false), (0, 75, "1:15", false), (0, 600, "10:00", false),
        };
        foreach (var (stage, time, text, red) in cases)
        {
            gm.SetStageForTest(stage);
            gm.SetTimeForTest(time);
            gm.ChangeTime();
            Assert.Equal(text, timer.Text);
            Assert.Equal(red ? Color.Red : Color.White, timer.Color);
        }
    }

    [Fact]
    public void StageTransitionsAtZeroShowZeroAndTheNextStageStartsItsCount()
    {
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        var gm = f.Gm;
        var timer = gm.uiManager!.View.Timer!;
        var sec4 = gm.soundManager!.sec4!;
        // The count is read as soon as the countdown begins, before it has come down to 3, so the
        // difference holds just this countdown's sounds.
        var before = sec4.PlayCount;
        // stage 1 counts 5 → 0; the sound plays at 3, 2, 1 and 0
        Assert.True(f.RunUntil(() => gm.Stage == MatchStage.Fighting, 6));
        Assert.Equal(4, sec4.PlayCount - before);
        // The label still shows the value the last tick began with, although the clock already
        // holds the 96 seconds of the next stage.
        Assert.Equal("0:00", timer.Text);
        Assert.Equal(96, gm.time);
        f.Run(1.01f);
        Assert.Equal("1:35", timer.Text);
    }

    [Fact]
    public void ANegativeTimeEndsTheStageOnThatTick()
    {
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        var gm = f.Gm;
        var sec4 = gm.soundManager!.sec4!;
        // Zero is also a value that plays the sound, so an unchanged count shows that -7 was not
        // first clamped to 0.
        var before = sec4.PlayCount;
        gm.SetTimeForTest(-7); // seconds taken off by a resume
        gm.ChangeTime();
        Assert.Equal(MatchStage.Fighting, gm.Stage);
        Assert.Equal(96, gm.time);
        Assert.Equal(before, sec4.PlayCount); // the countdown sound is only for 0..3
    }

    /// <summary>
    /// Only the three rotations of 1, 2, 3 are accepted; an order such as 1,3,2 would fail.
    /// </summary>
    private static readonly string[] RotatedRows = ["1,2,3", "2,3,1", "3,1,2"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void TheJoinScheduleStartsTheMatchBeforeTheShortestCountdownEnds(int seed)
    {
        var f = new BattleFixture(seed);
        var gm = f.Gm;
        Assert.Contains(string.Join(",", gm.row), RotatedRows);
        gm.SetTimeForTest(20); // the shortest waiting countdown
        var elapsed = 0f;
        var lowestWaiting = gm.time;
        var notices = new List<float>(); // when each bot's join notice appears
        // Notices that exist already, inactive ones included, are put in the set first, so that
        // the loop records only new ones.
        var seen = new HashSet<ConnectDisconnect>(f.World.FindObjectsOfType<ConnectDisconnect>(true));
        while (gm.Stage == MatchStage.Waiting && elapsed < 25)
        {
            lowestWaiting = Math.Min(lowestWaiting, gm.time);
            // Small fixed frames keep each recorded time exact to about 0.02 s, which the slack in
            // the bounds below allows for.
            f.World.Frame(0.02f);
            elapsed += 0.02f;
            foreach (var n in f.World.FindObjectsOfType<ConnectDisconnect>(true))
                if (seen.Add(n)) notices.Add(elapsed);
        }
        Assert.Equal(3, notices.Count);
        Assert.InRange(notices[0], 1, 6.04f);
        Assert.InRange(notices[1] - notices[0], 0, 4.04f);
        Assert.InRange(notices[2] - notices[1], 0, 4.04f);
        Assert.InRange(elapsed - notices[2], 2 - 0.04f, 5.04f); // the match starts 2 to 5 s after the last one
        Assert.Equal(MatchStage.Countdown, gm.Stage);
        // The longest gaps add up to 6 + 4 + 4 + 5 = 19 s, one second less than the 20 s
        // countdown. Lengthening any of these delays eats into that second.
        Assert.True(elapsed <= 19.05f, $"match started after {elapsed} s");
        Assert.True(lowestWaiting > 0, $"the waiting countdown ran down to {lowestWaiting} before the match started");
        Assert.InRange(gm.time, 4, 5); // the pre-round countdown has just begun
        Assert.All(gm.tanks, t => Assert.NotNull(t));
    }

    [Fact]
    public void ADrawChangesNeitherTheScoreNorTheSpawnRound()
    {
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        var gm = f.Gm;
        var sp = gm.sp!;
        // Cuts the round to its last second, so that it ends with both teams alive.
        gm.SetTimeForTest(1);
        f.Run(1.01f); // the 96 s round runs out
        Assert.Equal(MatchStage.RoundBreak, gm.Stage);
        Assert.Equal([0, 0], gm.score);
        var draws = f.World.Objects.Count(o => o.Name == "Banner" && !o.IsDestroyed);
        Assert.Equal(1, draws);
        // next round: the round argument stays 1, so sides stay where they were
        var firstSide = SideOf(sp, gm, 0);
        Assert.True(f.RunUntil(() => gm.Stage == MatchStage.Countdown, 6));
        // Were a draw counted as a round, the spawn round would move on; comparing sides shows
        // that the tanks kept theirs.
        Assert.Equal(firstSide, SideOf(sp, gm, 0));
    }

    [Fact]
    public void OnlyDecidedRoundsBringTheChangeOfSidesCloser()
    {
        // Five decided rounds and a draw: the seventh round is still the sixth decided one plus one, so the
        // teams keep their sides; the next decided round changes them.
        var f = new BattleFixture(seed: 3);
        var gm = f.Gm;
        var sp = gm.sp!;
        Assert.True(f.RunUntil(() => gm.Stage == MatchStage.Countdown, 40));
        var firstSide = SideOf(sp, gm, 0);
        // Plays one round from countdown to the next countdown, shortening each stage to a second.
        // It must be called during a countdown, because the first wait is only 3 s.
        void PlayRound(bool draw)
        {
            gm.SetTimeForTest(1);
            Assert.True(f.RunUntil(() => gm.Stage == MatchStage.Fighting, 3));
            // Destroyed has no effect on a tank that cannot play yet, so the round needs this
            // pause before the kills.
            f.Run(1.1f); // the tanks may play
            if (draw) gm.SetTimeForTest(1);
            else
            {
                // Losing both 1 and 3 wipes out their team and gives the round to score[0]. A
                // single loss would leave the round open.
                f.Tank(1).Destroyed(0, false);
                f.Tank(3).Destroyed(0, false);
            }
            Assert.True(f.RunUntil(() => gm.Stage == MatchStage.RoundBreak, 3));
            gm.SetTimeForTest(1);
            Assert.True(f.RunUntil(() => gm.Stage == MatchStage.Countdown, 3));
        }
        for (var round = 0; round < 5; round++)
        {
            PlayRound(draw: false);
            Assert.Equal(firstSide, SideOf(sp, gm, 0));
        }
        PlayRound(draw: true);
        Assert.Equal([5, 0], gm.score);
        Assert.Equal(firstSide, SideOf(sp, gm, 0));
        PlayRound(draw: false);
        // This is the sixth decided round but the seventh played. SideOf gives 0 or 1, so one
        // minus the first side is the opposite one.
        Assert.Equal(1 - firstSide, SideOf(sp, gm, 0));
    }

    /// <summary>
    /// Takes the side from the parity of the spawn point's index: index 3 gives side 1 and index 2
    /// gives side 0. The spawn points must therefore alternate between sides.
    /// </summary>
    private static int SideOf(Spawnpoints sp, GameManager gm, int id) => Array.IndexOf(sp.spawnpoints, sp.Spawns[id]) % 2;

    [Fact]
    public void TheFirstWipeDecidesTheRoundAndLaterDeathsChangeNothing()
    {
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        f.Run(1.1f);
        var gm = f.Gm;
        var t1 = f.Tank(1); var t3 = f.Tank(3); var t2 = f.Tank(2);
        t1.Destroyed(0, false);
        Assert.Equal(MatchStage.Fighting, gm.Stage);
        t3.Destroyed(2, true);
        Assert.Equal(MatchStage.RoundBreak, gm.Stage);
        Assert.Equal([1, 0], gm.score);
        // The score is closed but kills are still credited, which is why client 1 ends with one
        // kill below.
        t2.Destroyed(1, false); // fighting goes on in the break, but the round is decided
        Assert.Equal([1, 0], gm.score);
        Assert.Equal(MatchStage.RoundBreak, gm.Stage);
        Assert.Equal(1, gm.client[0]!.Kills);
        Assert.Equal(1, gm.client[2]!.Kills);
        Assert.Equal(1, gm.client[1]!.Kills);
        Assert.Equal(1, gm.client[2]!.Deaths);
    }

    [Fact]
    public void SevenRoundWinsEndTheMatch()
    {
        var f = new BattleFixture();
        var gm = f.Gm;
        for (var round = 0; round < 7; round++)
        {
            // The previous pass left the stage at the round break, so this waits for a new fight
            // and does not return at once on the old one. The first pass also covers the waiting
            // stage.
            Assert.True(f.RunUntil(() => gm.Stage == MatchStage.Fighting, 40), $"round {round}");
            f.Run(1.1f);
            f.Tank(0).Destroyed(1, false);
            f.Tank(2).Destroyed(3, false);
        }
        Assert.Equal(MatchStage.MatchOver, gm.Stage);
        Assert.Equal([0, 7], gm.score);
        f.Run(6);
        // The final stage counts down from close to the largest int; six seconds take off only a
        // few units, so it cannot run out.
        Assert.True(gm.time > int.MaxValue - 10); // no further transition
        Assert.True(gm.uiManager!.View.teamLost!.ActiveSelf);
        Assert.False(gm.uiManager.View.teamWin!.ActiveSelf);
        Assert.NotNull(gm.asyncLoad);
        Assert.False(gm.asyncLoad!.AllowSceneActivation);
        Assert.Equal(7, gm.client[0]!.Deaths);
        Assert.Equal(1, f.World.Prefs.GetInt("Mech")); // a lost match credits one advert view
        // the lobby button appears once the result is stored and then leaves the battle
        Assert.True(gm.uiManager.View.buttonGoLobby!.ActiveSelf);
        gm.uiManager.GoToMainMenu();
        f.Run(0.1f);
        Assert.NotSame(gm, f.World.FindObjectOfType<GameManager>());
    }

    [Fact]
    public void ScoreSixThenSevenWinsForTheLocalTeam()
    {
        var f = new BattleFixture();
        var gm = f.Gm;
        Assert.True(f.RunUntil(() => gm.Stage == MatchStage.Fighting, 40));
        // Both teams stand one win short of seven, so the team named as winner next decides the
        // match.
        gm.SetScoreForTest(6, 6);
        gm.SetTeamWonForTest(1);
        gm.AllTeamDead();
        Assert.Equal(MatchStage.MatchOver, gm.Stage);
        // A zero clock makes the next ChangeTime end the stage, which brings up the result without
        // waiting.
        gm.SetTimeForTest(0);
        gm.ChangeTime();
        Assert.True(gm.uiManager!.View.teamWin!.ActiveSelf);
        Assert.Equal(3, f.World.Prefs.GetInt("Mech"));
    }

    [Fact]
    public void ARoundBannerDrawsBelowAnOpenOverlay()
    {
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        var hud = f.Gm.uiManager!;
        hud.OpenSettings(true);
        f.Gm.SetTeamWonForTest(2);
        f.Gm.AllTeamDead();
        f.World.Frame(0.02f);
        // Elements are taken in drawing order, so a higher index lies in front.
        var order = f.World.UI.Elements.Select(e => e.RectTransform.GameObject).ToList();
        var banner = order.FindIndex(g => g.Name == "Banner");
        var overlay = order.IndexOf(hud.View.settingsTab!);
        // The check for banner >= 0 matters because a missing banner gives -1, which would be
        // below any overlay.
        Assert.True(banner >= 0 && overlay > banner, $"banner at {banner}, overlay at {overlay}");
    }

    [Fact]
    public void A_new_round_starts_on_clear_pads()
    {
        var f = new BattleFixture(seed: 5);
        f.Gm.client[0]!.aiType = 5; // the player's tank drives itself
        // Waiting for a wreck first gives the last check its meaning; without one the pads would
        // be clear anyway.
        Assert.True(f.RunUntil(() => f.World.Objects.Any(o => o.Name == "Wreck" && !o.IsDestroyed), 600), "nobody was destroyed");
        Assert.True(f.RunUntil(() => f.Gm.score[0] + f.Gm.score[1] >= 1 && f.Gm.Stage == MatchStage.Countdown, 600));
        f.Frame();
        Assert.DoesNotContain(f.World.Objects, o => o.Name == "Wreck" && !o.IsDestroyed);
    }
}

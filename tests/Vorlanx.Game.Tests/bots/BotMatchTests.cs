/*
 * Plays whole matches and staged rounds through the real game loop to check how the bot brain fits
 * in with match stages, scores, the HUD and the F2 key. The full-match test runs a BattleFixture
 * from start to finish, while most others start from a BotField, which is already held in the
 * countdown, and then force stages or timers to reach the moment they need. In all of them slots 0
 * and 2 form one team and slots 1 and 3 the other. Tanks are replaced between rounds, so a tank or
 * brain must be fetched again after a new round begins.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Bots;

public class BotMatchTests
{
    [Theory]
    [InlineData(0, 11)]
    [InlineData(1, 12)]
    [InlineData(2, 13)]
    [InlineData(3, 14)]
    [InlineData(4, 15)]
    public void FourBotsPlayAWholeMatchToItsEnd(int map, int seed)
    {
        var f = new BattleFixture(seed, map);
        var gm = f.Gm;
        gm.client[0]!.aiType = TankBot.AutopilotAiType; // the player's tank drives itself
        // Rounds won by each team, counted from the wrecks alone, so that the game's own score can
        // be checked against an independent tally.
        var wipes = new int[2];
        var decided = 0;
        gm.StageChanged += stage =>
        {
            // The sum of both scores tells rounds apart: at 3-2 it is 5, and the next win makes it
            // 6. A break whose round gave no point, or a second stage change after the same win,
            // leaves the sum as it was and is skipped.
            if (stage is not (MatchStage.RoundBreak or MatchStage.MatchOver) || gm.score[0] + gm.score[1] == decided) return;
            decided = gm.score[0] + gm.score[1];
            // This has to be checked inside the event, while the beaten team's slots are still
            // null; the next round fills them again.
            Assert.True(AllDead(gm, 1) || AllDead(gm, 0), "a round is won by wiping out a team");
            wipes[AllDead(gm, 1) ? 0 : 1]++;
        };
        Assert.True(f.RunUntil(() => gm.asyncLoad is not null, 3 * 3600), $"map {map}: the match did not end");

        Assert.Equal(MatchStage.MatchOver, gm.Stage);
        Assert.Equal(7, Math.Max(gm.score[0], gm.score[1]));
        Assert.InRange(Math.Min(gm.score[0], gm.score[1]), 0, 6);
        Assert.Equal(gm.score[0], wipes[0]);
        Assert.Equal(gm.score[1], wipes[1]);
        var c = gm.client.Select(x => x!).ToArray();
        // Shells never hurt a teammate, so one team's kills are the other team's deaths.
        Assert.Equal(c[0].Kills + c[2].Kills, c[1].Deaths + c[3].Deaths);
        Assert.Equal(c[1].Kills + c[3].Kills, c[0].Deaths + c[2].Deaths);
        // Each round won costs the losers both tanks, so 7 wins need at least 14 deaths. Rounds
        // that nobody won can add more, hence a lower bound and not an equality.
        Assert.True(c[1].Deaths + c[3].Deaths >= 2 * gm.score[0]);
        Assert.True(c[0].Deaths + c[2].Deaths >= 2 * gm.score[1]);
        Assert.True(c[0].Kills > 0, "the autopilot hits something");

        var hud = gm.uiManager!;
        Assert.True(hud.View.endingBoard!.ActiveSelf);
        // The winner has exactly 7 points, as asserted above, so more than 6 means that the
        // player's team won.
        Assert.Equal(gm.score[0] > 6, hud.View.teamWin!.ActiveSelf);
        Assert.True(hud.View.buttonGoLobby!.ActiveSelf);
        Assert.Equal($"{gm.score[0]}", hud.View.scoreTeam1!.Text);
        Assert.Equal($"{gm.score[1]}", hud.View.scoreTeam2!.Text);
        Assert.False(f.World.Log.Contains("failed", LogLevel.Error));
    }

    /// <summary>
    /// A slot is null once its tank is gone. Team 0 holds slots 0 and 2, team 1 holds slots 1 and
    /// 3.
    /// </summary>
    private static bool AllDead(GameManager gm, int team) => gm.tanks[team] is null && gm.tanks[team + 2] is null;

    [Fact]
    public void F2HandsThePlayersTankToTheBotBrainAndBackAndTheChoiceOutlivesTheRound()
    {
        var field = new BotField(seed: 6, clearWalls: false);
        var input = field.World.Input;
        var t = field.Tank(0);
        var bot = field.Bot(0);
        Assert.False(bot.autopilot);

        input.TapKey(Key.F2);
        field.F.Run(0.04f); // the key is read by the HUD, the tank follows on its next physics step
        Assert.True(bot.autopilot);
        Assert.Equal(TankBot.AutopilotAiType, bot.aiType);
        Assert.Equal(TankBot.AutopilotAiType, field.Gm.client[0]!.aiType);
        // Map 0 divides sight by 1.8, so the range is about 11.1 to 19.4.
        Assert.InRange(bot.eyeRange, 20 / 1.8f, 35 / 1.8f);
        field.F.Run(1);
        Assert.True(t.btUp || t.btLeft || t.btRight, "the brain drives");
        Assert.True(field.Gm.uiManager!.View.autopilotBadge!.ActiveSelf);

        input.TapKey(Key.F2);
        field.F.Run(0.04f);
        Assert.False(bot.autopilot);
        Assert.Equal(-1, field.Gm.client[0]!.aiType);
        // A full second gives any decision or turn still pending from the autopilot time to press
        // a button, which the next check would catch.
        field.F.Run(1);
        Assert.False(t.btUp || t.btDown || t.btLeft || t.btRight || t.btShoot, "the old brain lets go of every button");
        Assert.False(field.Gm.uiManager!.View.autopilotBadge!.ActiveSelf);

        // Switched on again, the next round's tank drives itself from its start.
        input.TapKey(Key.F2);
        // One frame is enough for the key to be read before the timer is cut short.
        field.World.Frame(0.02f);
        // BotField set the timer to 100,000, so it is zeroed here, and again in each stage below,
        // to walk from countdown to fight to break to the next countdown without waiting out their
        // lengths.
        field.Gm.SetTimeForTest(0);
        Assert.True(field.F.RunUntil(() => field.Gm.Stage == MatchStage.Fighting, 3));
        field.Gm.SetTimeForTest(0);
        Assert.True(field.F.RunUntil(() => field.Gm.Stage == MatchStage.RoundBreak, 3));
        field.Gm.SetTimeForTest(0);
        Assert.True(field.F.RunUntil(() => field.Gm.Stage == MatchStage.Countdown, 3));
        field.F.Run(0.1f);
        // Proves that a new tank was made, so the autopilot seen below was carried over and is not
        // just the old brain still running.
        Assert.NotSame(t, field.Tank(0));
        Assert.True(field.Bot(0).autopilot);
    }

    [Fact]
    public void F2PressedWhilePlayersAreStillJoiningDrivesTheFirstRoundsTank()
    {
        // Uses the fixture directly, because a BotField has already run past the waiting stage.
        var f = new BattleFixture(seed: 10);
        Assert.Equal(MatchStage.Waiting, f.Gm.Stage);
        f.World.Input.TapKey(Key.F2);
        f.World.Frame(0.02f);
        Assert.True(f.Gm.uiManager!.View.autopilotBadge!.ActiveSelf);
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        f.Run(0.1f);
        var bot = BotField.Brain(f.Tank(0));
        Assert.True(bot.autopilot);
        Assert.InRange(bot.eyeRange, 20 / 1.8f, 35 / 1.8f); // the autopilot's profile on map 0
    }

    [Fact]
    public void AfterADecidedRoundNonChasersCelebrateOnceAndChasersKeepDeciding()
    {
        var field = new BotField(seed: 7);
        var gm = field.Gm;
        var chaser = field.Bot(1);
        var calm = field.Bot(3);
        chaser.SetForTest(isFollowEnemy: true);
        calm.SetForTest(isFollowEnemy: false);
        gm.SetStageForTest(MatchStage.RoundBreak);
        field.F.Run(0.1f);
        Assert.True(calm.choosed);
        Assert.False(chaser.choosed);
        // Taken before the tanks are moved, so a changed value can only come from a decision made
        // afterwards.
        var distance = chaser.distance;
        field.Place(0, new Vector2(0, 0));
        field.Place(2, new Vector2(0, 10));
        field.Place(1, new Vector2(0, 30));
        field.F.Run(1f);
        Assert.NotEqual(distance, chaser.distance);
        // Bot 1 stands at y = 30 with its enemies at 0 and 10, so the nearer one is 20 away.
        Assert.Equal(20, chaser.distance, 1);
    }

    private static readonly int[] BotSlots = [1, 2, 3];

    [Fact]
    public void InEachPhysicsStepTheBrainDecidesBeforeItsTankDrives()
    {
        // A celebration spin presses its turn button at once, so the tank turns in the very step it is chosen.
        var spins = 0;
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var field = new BotField(seed);
            field.Place(0, new Vector2(0, 0));
            field.Place(1, new Vector2(30, 0));
            field.Place(2, new Vector2(-30, 0));
            field.Place(3, new Vector2(0, 30));
            var bots = BotSlots.Select(field.Bot).ToArray();
            foreach (var b in bots)
            {
                // With every button released first, any turn measured below comes from the
                // celebration alone.
                BotField.Reset(b);
                b.SetForTest(isFollowEnemy: false);
                b.Tank.StartFighting();
            }
            field.Gm.SetStageForTest(MatchStage.RoundBreak);
            var before = bots.Select(b => b.Tank.rb!.Rotation).ToArray();
            // Exactly one physics step. If the tank drove before its brain decided, the button
            // would be pressed too late and the rotation would still be unchanged.
            field.World.Frame(0.02f);
            for (var i = 0; i < bots.Length; i++)
            {
                var b = bots[i];
                Assert.True(b.choosed);
                var turned = b.Tank.rb!.Rotation - before[i];
                if (!b.isRotating)
                {
                    Assert.Equal(0, turned);
                    continue;
                }
                spins++;
                Assert.Equal(b.whereToRotIfWin ? 2.0f : -2.0f, turned, 3); // standing: 0.8 of 2.5 degrees
            }
        }
        // Three seeds with three bots give nine choices, each a spin about one time in three;
        // without this check, a run with no spin would pass having tested nothing.
        Assert.True(spins > 0, "no bot chose to spin");
    }

    [Fact]
    public void ABrainWithoutATankSaysSoOnceAndStaysIdle()
    {
        var world = new World(1);
        var bot = world.CreateObject("NoTank").AddComponent<TankBot>();
        // Many steps run in this second, so a single log entry shows that the brain switched
        // itself off after the first complaint.
        world.Advance(1);
        Assert.Equal(1, world.Log.Count("A tank bot needs TankControls", LogLevel.Error));
        Assert.False(bot.Enabled);
    }
}

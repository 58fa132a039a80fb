using System.Numerics;
using Vorlanx.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Bots;

public class BotRulesTests
{
    private static void Decide(TankBot bot)
    {
        var run = bot.AIchooseBools();
        while (run.MoveNext()) { } // straight past the reaction delay
    }

    /// <summary>Bot 0 (decisions by hand) at the origin facing up, enemies far away, no walls.</summary>
    private static (BotField Field, TankBot Bot) Lone(int seed = 2)
    {
        var field = new BotField(seed);
        var b = field.Bot(0);
        b.UseProfile(5);
        b.SetForTest(eyeRange: 12, outputDelay: 0.2f);
        field.Place(0, Vector2.Zero, 0);
        field.Place(1, new Vector2(-25, -15));
        field.Place(2, new Vector2(25, -15));
        field.Place(3, new Vector2(25, 15));
        BotField.Reset(b);
        return (field, b);
    }

    [Theory]
    [InlineData(13.9f, TankBot.InAttackRange)]
    [InlineData(10.5f, TankBot.InAttackRange)] // beyond sight alone: the extra range counts
    [InlineData(14.1f, TankBot.OutOfRange)]
    public void AttackRangeIsSightPlusTheExtraRange(float distance, int stage)
    {
        var (field, b) = Lone();
        b.SetForTest(eyeRange: 10, additionalRange: 4);
        field.Place(1, new Vector2(0, distance));
        Assert.True(b.FindBetterTarget());
        Assert.Equal(stage, b.stage);
    }

    [Theory]
    [InlineData(25f, 3.7f, 1)]   // left diagonal probe, eyeRange / 3 long: turn right
    [InlineData(25f, 4.3f, 0)]
    [InlineData(-25f, 3.7f, -1)] // right diagonal probe: turn left
    [InlineData(-25f, 4.3f, 0)]
    [InlineData(10f, 5.7f, 1)]   // left near-front probe, eyeRange / 2 long: turn right, still driving
    [InlineData(10f, 6.3f, 0)]
    [InlineData(-10f, 5.7f, -1)]
    public void EachProbeReachesItsOwnLength(float bearing, float distance, int turn)
    {
        var (field, b) = Lone();
        var t = b.Tank;
        var dir = new Vector2(-MathF.Sin(bearing * MathF.PI / 180), MathF.Cos(bearing * MathF.PI / 180));
        field.Wall("Richo", dir * (distance + 0.15f), new Vector2(0.3f, 0.3f));
        field.World.Frame(0.02f);
        BotField.Reset(b);
        b.MoveTo();
        Assert.True(t.btUp);
        var got = t.btRight ? 1 : t.btLeft ? -1 : 0;
        Assert.True(turn == got, $"probe at {bearing} degrees, wall at {distance}: expected {turn}, got {got}");
    }

    [Fact]
    public void ABotBlockedAheadKeepsTurningToTheSideItFirstChoseUntilTheWayIsFree()
    {
        var (field, b) = Lone(seed: 4);
        var t = b.Tank;
        var wall = field.Wall("Richo", new Vector2(0, 3), new Vector2(12, 1));
        field.World.Frame(0.02f);
        var sides = new List<bool>();
        for (var i = 0; i < 12; i++)
        {
            BotField.Reset(b);
            b.MoveTo();
            Assert.True(b.notOk);
            Assert.False(t.btUp);
            Assert.Equal(b.leftRotNotOk, t.btLeft);
            sides.Add(t.btLeft);
        }
        Assert.All(sides, s => Assert.Equal(sides[0], s));

        field.World.Destroy(wall);
        field.World.Frame(0.02f);
        BotField.Reset(b);
        b.MoveTo();
        Assert.False(b.notOk); // the next block draws a side afresh
        Assert.True(t.btUp);
    }

    [Theory]
    [InlineData(4.5f, false, false, BotRule.CloseRangeHold)] // closer than eyeRange / 6
    [InlineData(4.5f, true, false, BotRule.Moving)]          // chasers never take the close-range hold
    [InlineData(4.5f, true, true, BotRule.HoldToAim)]        // holding to aim comes first, even close by
    [InlineData(20f, false, true, BotRule.HoldToAim)]        // in attack range
    [InlineData(20f, false, false, BotRule.Moving)]          // in range, but a bot that does not hold to aim
    [InlineData(60f, false, true, BotRule.Moving)]           // out of range
    public void ADecisionReportsTheRuleItFollowed(float distance, bool chaser, bool holds, BotRule rule)
    {
        var (field, b) = Lone();
        b.SetForTest(eyeRange: 30, isFollowEnemy: chaser, stopForAim: holds, canShoot: true);
        field.Place(0, Vector2.Zero, 180);
        field.Place(1, new Vector2(0, -distance));
        field.Place(3, new Vector2(90, 90));
        Decide(b);
        Assert.Equal(rule, b.Rule);
    }

    [Theory]
    [InlineData(false, false, false)] // the close-range hold: no move, the hold is used up
    [InlineData(true, true, true)]    // a chaser never holds: it moves and keeps the hold
    public void ChasersAreExemptFromTheCloseRangeHold(bool chaser, bool moves, bool canShootAfter)
    {
        var (field, b) = Lone();
        var t = b.Tank;
        b.SetForTest(eyeRange: 30, isFollowEnemy: chaser, canShoot: true);
        field.Place(0, Vector2.Zero, 180);
        field.Place(1, new Vector2(0, -4.5f)); // closer than eyeRange / 6
        Decide(b);
        Assert.Equal(moves, t.btUp);
        Assert.Equal(canShootAfter, b.canShoot);
    }

    [Fact]
    public void AMovingDecisionResetsTheTurningTimeFiveReactionDelaysLater()
    {
        var (field, b) = Lone();
        b.SetForTest(stopForAim: true, elapsedStopForAimTime: 3);
        Decide(b); // out of attack range: a moving decision
        Assert.Equal(3, b.elapsedStopForAimTime);
        field.F.Run(0.9f);
        Assert.Equal(3, b.elapsedStopForAimTime);
        field.F.Run(0.2f);
        Assert.Equal(0, b.elapsedStopForAimTime);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)] // game time runs four times as fast; the reaction wait stays in real seconds
    public void TheReactionWaitIsInRealSeconds(float timeScale)
    {
        var field = new BotField(seed: 3);
        var b = field.Bot(1);
        var t = b.Tank;
        b.SetForTest(stopForAim: false, isFollowEnemy: false, outputDelay: 0.3f);
        field.Place(1, Vector2.Zero, 0);
        field.Place(0, new Vector2(-30, -18));
        field.Place(2, new Vector2(30, -18));
        field.Place(3, new Vector2(30, 18));
        BotField.Reset(b);
        field.World.Clock.TimeScale = timeScale;
        field.F.Run(0.26f); // real seconds: the first decision is still waiting
        Assert.False(t.btUp || t.btLeft || t.btRight);
        field.F.Run(0.08f);
        Assert.True(t.btUp, "the first decision drives once its wait is over");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void DecisionsAndTurnsKeepTheirTimesWhateverTheFrameRate(float frameSeconds)
    {
        // One long frame runs several physics steps; each decision and turn tick still lands in its own step.
        var field = new BotField(seed: 3);
        var b = field.Bot(1);
        var t = b.Tank;
        b.SetForTest(stopForAim: false, outputDelay: 0.25f, angleAccuracy: 5);
        field.Place(1, Vector2.Zero, 0);
        field.Place(0, new Vector2(-20, -0.5f)); // on the left, out of attack range: every decision turns left
        field.Place(2, new Vector2(30, -18));
        field.Place(3, new Vector2(30, 18));
        b.SetForTest(eyeRange: 8, additionalRange: 2);
        BotField.Reset(b);
        var game = field.F.Game;
        game.FrameSeconds = frameSeconds;
        var firstTurn = -1.0;
        var presses = 0;
        var start = field.World.Clock.Time;
        for (var i = 0; i < (int)Math.Round(1.0 / frameSeconds); i++)
        {
            game.Frame();
            if (t.btLeft && firstTurn < 0) firstTurn = field.World.Clock.Time - start;
            if (t.btLeft) presses++;
        }
        // Frames see the button only as they end: the first sighting is within a frame of the step it fell due in.
        Assert.InRange(firstTurn, 0.27 - 1e-6, 0.28 + frameSeconds + 1e-6); // the first step decides at 0.02 s
        Assert.True(b.isRotating);
        Assert.True(presses > 0);
    }

    private static readonly int[] BotIds = [1, 2, 3];

    [Fact]
    public void ACelebrationIsChosenOnceAndSpinsAThirdOfTheTimeOrStopsOrCarriesOn()
    {
        var field = new BotField(seed: 5);
        var gm = field.Gm;
        var bots = BotIds.Select(field.Bot).ToArray();
        foreach (var b in bots) b.SetForTest(isFollowEnemy: false);
        gm.SetStageForTest(MatchStage.RoundBreak);
        int spins = 0, spinsStopped = 0, stops = 0, carries = 0, trials = 0;
        for (var round = 0; round < 60; round++)
        {
            foreach (var b in bots)
            {
                BotField.Reset(b);
                b.SetForTest(choosed: false);
                b.Tank.Hold(TankControls.UpBit | TankControls.DownBit);
            }
            field.World.Frame(0.02f);
            foreach (var b in bots)
            {
                trials++;
                Assert.True(b.choosed);
                var t = b.Tank;
                var released = !t.btUp && !t.btDown;
                Assert.True(released || (t.btUp && t.btDown), "forward and backward go together");
                if (b.isRotating)
                {
                    spins++;
                    if (released) spinsStopped++;
                    Assert.Equal(b.whereToRotIfWin, t.btLeft);
                    Assert.Equal(!b.whereToRotIfWin, t.btRight);
                }
                else
                {
                    Assert.False(t.btLeft || t.btRight);
                    if (released) stops++;
                    else carries++;
                }
            }
        }
        // a = 0 (1 in 3): spin, half of them stopping; otherwise a quarter stop and the rest carry on.
        Assert.InRange(spins, trials / 5, trials / 2);
        Assert.InRange(spinsStopped, spins / 4, 3 * spins / 4);
        Assert.InRange(stops, trials / 12, trials / 3);
        Assert.InRange(carries, trials / 3, 2 * trials / 3);

        // Chosen once: later decisions of the break change nothing. A break with no spinner is followed by more, until one spins.
        for (var more = 0; more < 40 && !bots.Any(b => b.isRotating); more++)
        {
            foreach (var b in bots)
            {
                BotField.Reset(b);
                b.SetForTest(choosed: false);
            }
            field.World.Frame(0.02f);
        }
        var spinner = bots.FirstOrDefault(b => b.isRotating);
        var steady = bots.FirstOrDefault(b => !b.isRotating);
        if (steady is not null)
        {
            var t = steady.Tank;
            var buttons = (t.btUp, t.btDown, t.btLeft, t.btRight);
            field.F.Run(1);
            Assert.Equal(buttons, (t.btUp, t.btDown, t.btLeft, t.btRight));
            Assert.False(steady.isRotating);
        }
        Assert.NotNull(spinner);
        field.F.Run(6.8f); // the spin lasts 8 s
        Assert.True(spinner!.isRotating);
        field.F.Run(0.3f);
        Assert.False(spinner.isRotating);
        Assert.False(spinner.Tank.btLeft || spinner.Tank.btRight);
    }
}

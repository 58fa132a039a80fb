using System.Numerics;
using Vorlanx.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Bots;

public class BotSteeringTests
{
    [Fact]
    public void NearestEnemyPrefersTheFirstEnemyOnATieAndFallsBackToWhoeverLives()
    {
        var field = new BotField();
        var bot = field.Tank(1); // enemies 0 and 2
        Assert.Equal((0, 2), (bot.enemyId1, bot.enemyId2));
        field.Place(1, new Vector2(0, 0));
        field.Place(0, new Vector2(10, 0));
        field.Place(2, new Vector2(-10, 0));
        field.Place(3, new Vector2(0, 15));
        Assert.Same(field.Tank(0), bot.NearestEnemy());

        field.Place(2, new Vector2(-9.9f, 0));
        Assert.Same(field.Tank(2), bot.NearestEnemy());

        var gm = field.Gm;
        var teammate = field.Tank(2);
        field.World.Destroy(teammate.GameObject);
        Assert.Same(field.Tank(0), bot.NearestEnemy());
        Assert.True(bot.FindBetterTarget());
        Assert.Equal(10, bot.distance, 3);
        Assert.Equal(bot.distance < bot.eyeRange + bot.additionalRange ? 1 : 0, bot.stage);

        field.World.Destroy(field.Tank(0).GameObject);
        gm.tanks[0] = null;
        gm.tanks[2] = null;
        Assert.Null(bot.NearestEnemy());
        Assert.False(bot.FindBetterTarget());
    }

    [Fact]
    public void AChaserWithNoEnemyLeftKeepsItsButtonsAsTheyAre()
    {
        var field = new BotField();
        var gm = field.Gm;
        var bot = field.Tank(1);
        bot.isFollowEnemy = true;
        foreach (var id in new[] { 0, 2 })
        {
            field.World.Destroy(field.Tank(id).GameObject);
            gm.tanks[id] = null;
        }
        field.F.Run(2); // turns already under way run out
        bot.btUp = true;
        bot.btLeft = true;
        bot.btDown = false;
        bot.btRight = false;
        field.F.Run(3);
        Assert.Equal((true, false, true, false), (bot.btUp, bot.btDown, bot.btLeft, bot.btRight));
        Assert.False(bot.isRotating);
    }

    [Fact]
    public void ATurnOfZeroLengthPressesNothingAndAnyPositiveOneAtLeastOneTick()
    {
        var field = new BotField();
        var t = field.Tank(0);
        BotField.Reset(t);
        t.btLeft = true;
        t.StartCoroutine(t.RotateTank(true, 0, true));
        Assert.False(t.btLeft);
        Assert.False(t.isRotating);
        field.F.Run(0.3f);
        Assert.False(t.btLeft || t.btRight);

        t.StartCoroutine(t.RotateTank(false, 0.01f, true));
        Assert.True(t.btRight);
        Assert.True(t.isRotating);
        field.F.Run(0.06f);
        Assert.True(t.btRight);
        field.F.Run(0.06f);
        Assert.False(t.btRight);
        Assert.False(t.isRotating);
    }

    [Theory]
    [InlineData(0.25f, true, 0.5f)]  // five ticks
    [InlineData(0.12f, false, 0.3f)] // 0.24 s rounds up to three ticks
    public void ATurnHoldsItsButtonForTwiceItsTimeInTicks(float time, bool solid, float held)
    {
        var field = new BotField();
        var t = field.Tank(0);
        BotField.Reset(t);
        t.StartCoroutine(t.RotateTank(true, time, solid));
        field.F.Run(held - 0.04f);
        Assert.True(t.btLeft);
        Assert.False(t.btRight);
        field.F.Run(0.06f);
        Assert.False(t.btLeft);
        // A soft turn keeps the next one waiting for one more tick.
        Assert.Equal(!solid, t.isRotating);
        field.F.Run(0.1f);
        Assert.False(t.isRotating);
    }

    [Fact]
    public void OneTurnAtATimeAndTheVictorySpinBlocksSteeringForEightSeconds()
    {
        var field = new BotField();
        var t = field.Tank(0);
        BotField.Reset(t);
        t.StartCoroutine(t.RotateTank(true, 4, true));
        var rightSeen = false;
        for (var step = 0; step < 395; step++)
        {
            t.StartCoroutine(t.RotateTank(false, 0.3f, true));
            rightSeen |= t.btRight;
            Assert.True(t.btLeft);
            field.World.Frame(0.02f);
        }
        Assert.False(rightSeen);
        field.F.Run(0.2f);
        Assert.False(t.btLeft);
        t.StartCoroutine(t.RotateTank(false, 0.3f, true));
        Assert.True(t.btRight);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(135f)]
    [InlineData(-400f)]
    public void AimTurnsTowardsTheBearingAndOnlyTheFrontRightQuarterTurnsRight(float tankRotation)
    {
        var field = new BotField();
        var t = field.Tank(0);
        t.aiType = 5;
        t.SetAIValues();
        t.angleAccuracy = 10;
        t.outputDelay = 0.3f;
        var at = new Vector2(0, 0);
        field.Place(0, at, tankRotation);
        field.Place(3, new Vector2(0, -30));
        var cases = new (float Bearing, int Turn)[]
        {
            (90, 0), (95, 0), (81, 0), (99, 0),
            (70, 1), (10, 1), (0.5f, 1),    // front right: turn right
            (110, -1), (180, -1), (269, -1), // left and left rear: turn left
            (300, -1), (355, -1),            // right rear: also left
        };
        foreach (var (bearing, turn) in cases)
        {
            BotField.Reset(t);
            field.Place(1, BotField.AtBearing(at, tankRotation, bearing, 10));
            t.AimTo();
            Assert.Equal(bearing - 90, t.thisAngle, 2);
            var got = t.btRight ? 1 : t.btLeft ? -1 : 0;
            Assert.True(turn == got, $"bearing {bearing} at rotation {tankRotation}: expected {turn}, got {got}");
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Richo", false)]
    [InlineData("Thru", true)]     // shells fly over water; the aim does not see it
    [InlineData("Teammate", true)] // teammates are tanks too
    public void OnTargetItFiresWhenTheFirstThingAheadIsATank(string? between, bool fires)
    {
        var field = new BotField();
        var t = field.Tank(0);
        t.aiType = 5;
        t.SetAIValues();
        t.angleAccuracy = 5;
        field.Place(0, new Vector2(0, 0));
        field.Place(1, new Vector2(0, 9));
        field.Place(3, new Vector2(25, -20));
        field.Place(2, between == "Teammate" ? new Vector2(0, 4.6f) : new Vector2(-25, -20));
        if (between is "Richo" or "Thru") field.Wall(between, new Vector2(0, 4.6f), new Vector2(6, 1));
        BotField.Reset(t);
        t.AimTo();
        Assert.Equal(0, t.thisAngle, 2);
        Assert.False(t.btLeft || t.btRight);
        Assert.Equal(fires, t.btShoot);
    }

    [Fact]
    public void AnEnemyPressedAgainstTheMuzzleIsInLine()
    {
        var field = new BotField();
        var t = field.Tank(0);
        t.aiType = 5;
        t.SetAIValues();
        t.angleAccuracy = 5;
        field.Place(0, new Vector2(0, 0));
        field.Place(1, new Vector2(0, 2.9f)); // its hull covers the aiming points
        field.Place(2, new Vector2(-25, -20));
        field.Place(3, new Vector2(25, -20));
        BotField.Reset(t);
        t.AimTo();
        Assert.True(t.btShoot);
    }

    [Fact]
    public void ABotThatHoldsToAimForMoreThanFiveSecondsOfTurningStopsHoldingForGood()
    {
        var field = new BotField(seed: 3);
        var bot = field.Tank(1);
        bot.aiType = 4; // holds to aim
        bot.SetAIValues();
        bot.outputDelay = 0.05f;
        bot.angleAccuracy = 2;
        bot.elapsedStopForAimTime = 0;
        // Its tank cannot turn before the round starts, so the enemy stays behind it and every decision turns.
        field.Place(1, new Vector2(0, 0), 0);
        field.Place(0, new Vector2(0, -6));
        field.Place(2, new Vector2(0, -30));
        field.Place(3, new Vector2(20, 15));
        field.F.Run(4.5f);
        Assert.True(bot.stopForAim);
        Assert.InRange(bot.elapsedStopForAimTime, 4.0f, 5.0f);
        field.F.Run(3f);
        Assert.False(bot.stopForAim);
        field.F.Run(10f);
        Assert.False(bot.stopForAim);
    }

    [Fact]
    public void AtCloseRangeOneDecisionHoldsStillAndAimsAndTheHoldComesBackAfterFiveReactionDelays()
    {
        var field = new BotField(seed: 8);
        var t = field.Tank(0); // decisions stepped by hand
        t.aiType = 5;          // neither a chaser nor holding to aim
        t.SetAIValues();
        t.outputDelay = 0.2f;
        t.eyeRange = 30;
        t.canShoot = true;
        field.Place(0, new Vector2(0, 0), 180);
        field.Place(1, new Vector2(0, -4.5f)); // closer than eyeRange / 6
        field.Place(2, new Vector2(-25, 15));
        field.Place(3, new Vector2(25, 15));
        BotField.Reset(t);

        static void Decide(TankControls tank)
        {
            var run = tank.AIchooseBools();
            while (run.MoveNext()) { } // straight past the reaction delay
        }

        Decide(t);
        Assert.False(t.canShoot);
        Assert.False(t.btUp); // no move step in the holding decision
        Decide(t);
        Assert.True(t.btUp); // the next decision moves again
        field.F.Run(0.9f);
        Assert.False(t.canShoot);
        field.F.Run(0.2f);
        Assert.True(t.canShoot);
    }

    [Fact]
    public void MoveProbesTurnAwayFromTheBlockedSide()
    {
        var field = new BotField(seed: 2);
        var t = field.Tank(0);
        t.aiType = 5;
        t.SetAIValues();
        t.eyeRange = 12; // near probes 6, far probes 4
        t.outputDelay = 0.3f;
        field.Place(0, new Vector2(0, 0), 0);
        field.Place(1, new Vector2(-25, -15));
        field.Place(2, new Vector2(25, -15));
        field.Place(3, new Vector2(25, 15));

        // A wall ahead to the right: only the right near probe meets it; drive on and turn left.
        var right = field.Wall("Richo", new Vector2(0.95f, 5.5f), new Vector2(0.3f, 1));
        BotField.Reset(t);
        t.MoveTo();
        Assert.Equal(-1, t.whereRot);
        Assert.True(t.btUp);
        Assert.True(t.btLeft);
        field.World.Destroy(right);
        field.World.Frame(0.02f);

        // Water straight ahead across the whole front: both near probes and the middle one meet it; stop and turn.
        field.Wall("Thru", new Vector2(0, 3), new Vector2(12, 1));
        BotField.Reset(t);
        t.MoveTo();
        Assert.Equal(0, t.whereRot);
        Assert.False(t.okMove);
        Assert.False(t.btUp);
        Assert.True(t.notOk);
        Assert.Equal(t.leftRotNotOk, t.btLeft);
        Assert.Equal(!t.leftRotNotOk, t.btRight);
    }
}

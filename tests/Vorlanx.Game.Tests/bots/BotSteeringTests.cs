/*
 * Checks how TankBot picks a target, turns, aims and probes its way, by the buttons it leaves
 * pressed on its tank. Each test builds its own BotField, where tanks 0 and 2 play against 1 and
 * 3, puts the tanks at chosen places and overrides the settings it depends on. Most then reset the
 * bot and call one step by hand, such as AimTo, MoveTo or RotateTank, while others let the bot
 * decide by itself as the field runs. Turns are coroutines, so their effect is read both right
 * after the start and after frames have run.
 */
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
        var bot = field.Bot(1); // enemies 0 and 2
        Assert.Equal((0, 2), (bot.enemyId1, bot.enemyId2));
        field.Place(1, new Vector2(0, 0));
        field.Place(0, new Vector2(10, 0));
        field.Place(2, new Vector2(-10, 0));
        field.Place(3, new Vector2(0, 15));
        // Both enemies stand exactly 10 away, so distance can't decide and the one in enemyId1
        // must win. Moving tank 2 to 9.9 below is enough to break the tie.
        Assert.Same(field.Tank(0), bot.NearestEnemy());

        field.Place(2, new Vector2(-9.9f, 0));
        Assert.Same(field.Tank(2), bot.NearestEnemy());

        var gm = field.Gm;
        var teammate = field.Tank(2);
        // Tank 2 is an enemy of bot 1 and the nearer one at this point, so destroying it forces
        // the choice back to tank 0, 10 away.
        field.World.Destroy(teammate.GameObject);
        Assert.Same(field.Tank(0), bot.NearestEnemy());
        Assert.True(bot.FindBetterTarget());
        Assert.Equal(10, bot.distance, 3);
        // The expected stage is worked out from the bot's own ranges, so the check holds whatever
        // sight the bot was given.
        Assert.Equal(bot.distance < bot.eyeRange + bot.additionalRange ? 1 : 0, bot.stage);

        field.World.Destroy(field.Tank(0).GameObject);
        // The tanks' objects are already destroyed; once both ids are forgotten too, the search
        // must end in null and false instead of an old target.
        gm.ForgetTankForTest(0);
        gm.ForgetTankForTest(2);
        Assert.Null(bot.NearestEnemy());
        Assert.False(bot.FindBetterTarget());
    }

    [Fact]
    public void AChaserWithNoEnemyLeftKeepsItsButtonsAsTheyAre()
    {
        var field = new BotField();
        var gm = field.Gm;
        var bot = field.Bot(1);
        var tank = bot.Tank;
        // A chaser steers towards its enemy, so this is the kind of bot whose buttons would change
        // if it still acted with nobody to follow.
        bot.SetForTest(isFollowEnemy: true);
        foreach (var id in new[] { 0, 2 })
        {
            field.World.Destroy(field.Tank(id).GameObject);
            gm.ForgetTankForTest(id);
        }
        field.F.Run(2); // turns already under way run out
        // Two buttons go down and the opposite two up, so a decision that pressed or released any
        // of the four during the next three seconds would show in the comparison.
        tank.Hold(TankControls.UpBit);
        tank.Hold(TankControls.LeftBit);
        tank.Release(TankControls.DownBit);
        tank.Release(TankControls.RightBit);
        field.F.Run(3);
        Assert.Equal((true, false, true, false), (tank.btUp, tank.btDown, tank.btLeft, tank.btRight));
        Assert.False(bot.isRotating);
    }

    [Fact]
    public void ATurnOfZeroLengthPressesNothingAndAnyPositiveOneAtLeastOneTick()
    {
        var field = new BotField();
        var b = field.Bot(0);
        var t = b.Tank;
        BotField.Reset(b);
        // The left button is down beforehand, so the next check proves that a zero-length turn
        // lets go of it at once, before any frame has run.
        t.Hold(TankControls.LeftBit);
        b.StartCoroutine(b.RotateTank(true, 0, true));
        Assert.False(t.btLeft);
        Assert.False(b.isRotating);
        field.F.Run(0.3f);
        Assert.False(t.btLeft || t.btRight);

        // Twice 0.01 s is 0.02 s, which rounds up to one tick of 0.1 s: the button is still down
        // after 0.06 s and up after 0.12 s.
        b.StartCoroutine(b.RotateTank(false, 0.01f, true));
        Assert.True(t.btRight);
        Assert.True(b.isRotating);
        field.F.Run(0.06f);
        Assert.True(t.btRight);
        field.F.Run(0.06f);
        Assert.False(t.btRight);
        Assert.False(b.isRotating);
    }

    [Theory]
    [InlineData(0.25f, true, 0.5f)]  // five ticks
    [InlineData(0.12f, false, 0.3f)] // 0.24 s rounds up to three ticks
    public void ATurnHoldsItsButtonForTwiceItsTimeInTicks(float time, bool solid, float held)
    {
        var field = new BotField();
        var b = field.Bot(0);
        var t = b.Tank;
        BotField.Reset(b);
        b.StartCoroutine(b.RotateTank(true, time, solid));
        // The two runs bracket the release: for 0.5 s the button is checked at 0.46 s and again at
        // 0.52 s, closer than one tick on either side.
        field.F.Run(held - 0.04f);
        Assert.True(t.btLeft);
        Assert.False(t.btRight);
        field.F.Run(0.06f);
        Assert.False(t.btLeft);
        // A soft turn keeps the next one waiting for one more tick.
        Assert.Equal(!solid, b.isRotating);
        // This passes the extra tick of a soft turn: 0.3 s held plus 0.1 s of waiting ends at 0.4
        // s, and the clock now stands at 0.42 s.
        field.F.Run(0.1f);
        Assert.False(b.isRotating);
    }

    [Fact]
    public void OneTurnAtATimeAndTheVictorySpinBlocksSteeringForEightSeconds()
    {
        var field = new BotField();
        var b = field.Bot(0);
        var t = b.Tank;
        BotField.Reset(b);
        // A time of 4 is held for twice as long, which gives the eight seconds.
        b.StartCoroutine(b.RotateTank(true, 4, true));
        var rightSeen = false;
        // 395 frames of 0.02 s make 7.9 s, just short of the end. A right turn is requested on
        // each frame and must be refused while the left one runs.
        for (var step = 0; step < 395; step++)
        {
            b.StartCoroutine(b.RotateTank(false, 0.3f, true));
            rightSeen |= t.btRight;
            Assert.True(t.btLeft);
            field.World.Frame(0.02f);
        }
        Assert.False(rightSeen);
        field.F.Run(0.2f);
        Assert.False(t.btLeft);
        // At 8.1 s the long turn is over, so the same request that was refused before must now be
        // taken.
        b.StartCoroutine(b.RotateTank(false, 0.3f, true));
        Assert.True(t.btRight);
    }

    /// <summary>
    /// The aim has to depend on the bearing relative to the hull alone, so the same cases run at
    /// several rotations, including one beyond a full turn: -400 points the same way as -40.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(135f)]
    [InlineData(-400f)]
    public void AimTurnsTowardsTheBearingAndOnlyTheFrontRightQuarterTurnsRight(float tankRotation)
    {
        var field = new BotField();
        var b = field.Bot(0);
        var t = b.Tank;
        b.UseProfile(5);
        b.SetForTest(angleAccuracy: 10, outputDelay: 0.3f);
        var at = new Vector2(0, 0);
        field.Place(0, at, tankRotation);
        // Tank 3 is an enemy of bot 0 as well. At 30 away it is farther than tank 1 at 10, so tank
        // 1 stays the target.
        field.Place(3, new Vector2(0, -30));
        // Bearing 90 is dead ahead. With an accuracy of 10, bearings 81 and 99 are 9 off and need
        // no turn, while 70 and 110 are 20 off and do.
        var cases = new (float Bearing, int Turn)[]
        {
            (90, 0), (95, 0), (81, 0), (99, 0),
            (70, 1), (10, 1), (0.5f, 1),    // front right: turn right
            (110, -1), (180, -1), (269, -1), // left and left rear: turn left
            (300, -1), (355, -1),            // right rear: also left
        };
        foreach (var (bearing, turn) in cases)
        {
            // A turn still running from the previous case would refuse the next one, so each case
            // starts from a reset bot.
            BotField.Reset(b);
            field.Place(1, BotField.AtBearing(at, tankRotation, bearing, 10));
            b.AimTo();
            // The angle isn't wrapped to the shorter way round: bearing 355 gives 265, not -95,
            // which is why the right rear turns left.
            Assert.Equal(bearing - 90, b.thisAngle, 2);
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
        var b = field.Bot(0);
        var t = b.Tank;
        b.UseProfile(5);
        b.SetForTest(angleAccuracy: 5);
        field.Place(0, new Vector2(0, 0));
        field.Place(1, new Vector2(0, 9));
        field.Place(3, new Vector2(25, -20));
        // Whatever stands between is at 4.6, about halfway to the enemy at 9; otherwise tank 2 is
        // kept well out of the line of fire.
        field.Place(2, between == "Teammate" ? new Vector2(0, 4.6f) : new Vector2(-25, -20));
        if (between is "Richo" or "Thru") field.Wall(between, new Vector2(0, 4.6f), new Vector2(6, 1));
        BotField.Reset(b);
        b.AimTo();
        Assert.Equal(0, b.thisAngle, 2);
        Assert.False(t.btLeft || t.btRight);
        Assert.Equal(fires, t.btShoot);
    }

    [Fact]
    public void AnEnemyPressedAgainstTheMuzzleIsInLine()
    {
        var field = new BotField();
        var b = field.Bot(0);
        var t = b.Tank;
        b.UseProfile(5);
        b.SetForTest(angleAccuracy: 5);
        field.Place(0, new Vector2(0, 0));
        field.Place(1, new Vector2(0, 2.9f)); // its hull covers the aiming points
        field.Place(2, new Vector2(-25, -20));
        field.Place(3, new Vector2(25, -20));
        BotField.Reset(b);
        b.AimTo();
        Assert.True(t.btShoot);
    }

    [Fact]
    public void ABotThatHoldsToAimForMoreThanFiveSecondsOfTurningStopsHoldingForGood()
    {
        var field = new BotField(seed: 3);
        var bot = field.Bot(1);
        bot.UseProfile(4); // holds to aim
        bot.SetForTest(outputDelay: 0.05f, angleAccuracy: 2, elapsedStopForAimTime: 0);
        // Its tank cannot turn before the round starts, so the enemy stays behind it and every decision turns.
        field.Place(1, new Vector2(0, 0), 0);
        field.Place(0, new Vector2(0, -6));
        field.Place(2, new Vector2(0, -30));
        field.Place(3, new Vector2(20, 15));
        // The count must still be below its five-second limit here. The next run takes the total
        // to 7.5 s, past it, and the last ten seconds show that the hold doesn't return.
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
        var b = field.Bot(0); // decisions stepped by hand
        var t = b.Tank;
        b.UseProfile(5); // neither a chaser nor holding to aim
        b.SetForTest(outputDelay: 0.2f, eyeRange: 30, canShoot: true);
        field.Place(0, new Vector2(0, 0), 180);
        // A sixth of the range of 30 is 5, and the enemy stands at 4.5.
        field.Place(1, new Vector2(0, -4.5f)); // closer than eyeRange / 6
        field.Place(2, new Vector2(-25, 15));
        field.Place(3, new Vector2(25, 15));
        BotField.Reset(b);

        // Runs a decision to its end without frames by ignoring what it yields. Coroutines the
        // decision starts on the bot still need the field to run, which is how the hold can
        // outlast it.
        static void Decide(TankBot bot)
        {
            var run = bot.AIchooseBools();
            while (run.MoveNext()) { } // straight past the reaction delay
        }

        Decide(b);
        Assert.False(b.canShoot);
        Assert.False(t.btUp); // no move step in the holding decision
        Decide(b);
        Assert.True(t.btUp); // the next decision moves again
        // Five delays of 0.2 s make 1 s: the hold must still stand at 0.9 s and be over at 1.1 s.
        field.F.Run(0.9f);
        Assert.False(b.canShoot);
        field.F.Run(0.2f);
        Assert.True(b.canShoot);
    }

    [Fact]
    public void MoveProbesTurnAwayFromTheBlockedSide()
    {
        var field = new BotField(seed: 2);
        var b = field.Bot(0);
        var t = b.Tank;
        b.UseProfile(5);
        b.SetForTest(eyeRange: 12, outputDelay: 0.3f); // near probes 6, far probes 4
        field.Place(0, new Vector2(0, 0), 0);
        field.Place(1, new Vector2(-25, -15));
        field.Place(2, new Vector2(25, -15));
        field.Place(3, new Vector2(25, 15));

        // A wall ahead to the right: only the right near probe meets it; drive on and turn left.
        var right = field.Wall("Richo", new Vector2(0.95f, 5.5f), new Vector2(0.3f, 1));
        BotField.Reset(b);
        b.MoveTo();
        // A whereRot of -1 goes with the left button, away from the wall on the right.
        Assert.Equal(-1, b.whereRot);
        Assert.True(t.btUp);
        Assert.True(t.btLeft);
        // The frame lets the destroyed wall leave the field before the next probes, which would
        // otherwise still meet it.
        field.World.Destroy(right);
        field.World.Frame(0.02f);

        // Water straight ahead across the whole front: both near probes and the middle one meet it; stop and turn.
        field.Wall("Thru", new Vector2(0, 3), new Vector2(12, 1));
        BotField.Reset(b);
        b.MoveTo();
        Assert.Equal(0, b.whereRot);
        Assert.False(b.okMove);
        Assert.False(t.btUp);
        Assert.True(b.notOk);
        // With both sides blocked the bot's own flag picks the side: true presses left, false
        // right. Checking both buttons against it proves that exactly one is down.
        Assert.Equal(b.leftRotNotOk, t.btLeft);
        Assert.Equal(!b.leftRotNotOk, t.btRight);
    }
}

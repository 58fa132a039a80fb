using System.Numerics;
using Vorlanx.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Bots;

public class BotUnstickTests
{
    /// <summary>Bot 1 may play (the countdown is held), its enemies 0 and 2; 0 straight ahead beyond a wall.</summary>
    private static (BotField Field, TankBot Bot) NoseOnAWall()
    {
        var field = new BotField(seed: 6);
        var b = field.Bot(1);
        b.UseProfile(3); // holds to aim
        b.SetForTest(eyeRange: 12, additionalRange: 3, angleAccuracy: 10, outputDelay: 0.2f);
        field.Place(1, Vector2.Zero, 0);
        field.Place(0, new Vector2(0, 8));
        field.Place(2, new Vector2(-30, -18));
        field.Place(3, new Vector2(30, -18));
        field.Wall("Richo", new Vector2(0, 2.2f), new Vector2(8, 1));
        field.World.Frame(0.02f);
        BotField.Reset(b);
        b.Tank.StartFighting();
        b.Tank.Hold(TankControls.UpBit); // left pressed by the last move, as the hold keeps it
        return (field, b);
    }

    [Fact]
    public void ABotHoldingToAimWithItsNoseOnAWallBacksOffAfterFourSecondsAndStillFires()
    {
        var (field, b) = NoseOnAWall();
        var t = b.Tank;
        field.F.Run(3.8f);
        Assert.True(b.stopForAim);
        Assert.False(b.BackingOff);
        Assert.True(t.btUp);
        Assert.True(Vector2.Distance(Vector2.Zero, new Vector2(t.Transform.Position.X, t.Transform.Position.Y)) < StillnessWatch.SpotReach);

        field.F.Run(0.4f);
        Assert.True(b.BackingOff);
        Assert.False(b.stopForAim); // the hold is dropped for good
        Assert.True(t.btDown);
        Assert.False(t.btUp);
        Assert.Equal(1, b.BackOffs);

        // Aiming and firing go on while it backs off: with the wall gone the enemy is in line.
        foreach (var go in field.World.Objects.Where(o => o.Name == "TestWall").ToList()) field.World.Destroy(go);
        Assert.True(t.readyToShoot);
        field.F.Run(0.5f);
        Assert.False(t.readyToShoot, "the bot fired while backing off");
        Assert.True(b.BackingOff);
        field.F.Run(0.8f); // 1.2 s in all
        Assert.False(b.BackingOff);
        Assert.False(t.btDown);
        Assert.True(t.Transform.Position.Y < -0.5f, $"backed off to {t.Transform.Position}");
        Assert.False(b.stopForAim);
    }

    [Theory]
    [InlineData("spot", 4.0f)]    // on one spot (turning or not): four seconds
    [InlineData("circle", 8.0f)]  // round and round in one place: eight seconds
    [InlineData("line", -1f)]     // driving somewhere: never
    public void AFightingBotThatStaysInOnePlaceBacksOff(string path, float after)
    {
        var field = new BotField(seed: 6);
        var b = field.Bot(1);
        b.SetForTest(stopForAim: false);
        field.Place(0, new Vector2(30, 18));
        field.Place(2, new Vector2(-30, -18));
        field.Place(3, new Vector2(30, -18));
        BotField.Reset(b);
        b.Tank.StartFighting();
        var started = -1.0;
        var t0 = field.World.Clock.Time;
        for (var i = 0; i < 600 && started < 0; i++) // 12 s
        {
            var s = (float)(field.World.Clock.Time - t0);
            var at = path switch
            {
                "spot" => new Vector2(0.1f * MathF.Sin(s * 9), 0),
                "circle" => new Vector2(2.5f * MathF.Cos(s * 2), 2.5f * MathF.Sin(s * 2)),
                _ => new Vector2(-20 + 3 * s, 0),
            };
            field.Place(1, at, s * 90);
            field.World.Frame(0.02f);
            if (b.BackingOff) started = field.World.Clock.Time - t0;
        }
        if (after < 0) Assert.True(started < 0, $"backed off after {started} s");
        else Assert.InRange(started, after, after + 0.1);
    }

    [Fact]
    public void NoBackingOffBeforeTheTankMayPlayOrOnceTheRoundIsOverForANonChaser()
    {
        var (field, b) = NoseOnAWall();
        var t = b.Tank;
        t.StopFighting();
        field.F.Run(6);
        Assert.False(b.BackingOff);
        Assert.Equal(0, b.BackOffs);

        t.StartFighting();
        b.SetForTest(isFollowEnemy: false);
        field.Gm.SetStageForTest(MatchStage.RoundBreak); // a celebration is no place to back off
        field.F.Run(6);
        Assert.Equal(0, b.BackOffs);
    }
}

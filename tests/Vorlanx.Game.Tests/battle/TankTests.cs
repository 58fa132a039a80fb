/*
 * Examines single tanks: driving, turning, reloading, alerts, looks, and what happens when one is
 * destroyed. Most tests begin with Fighting, which returns a battle under way and the local tank
 * at rest in open ground; they set buttons with Hold, advance time by Step or Run and compare the
 * result with a computed value. The others build their own battle because they need an earlier
 * stage or an undisturbed map. Expected motion is worked out for one step of 0.02 s, so changing
 * the step length changes those numbers.
 */
using System.Numerics;
using Vorlanx.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class TankTests
{
    /// <summary>A battle in stage 2 with every tank free to play and the local tank moved to open ground far from the map.</summary>
    private static (BattleFixture, TankControls) Fighting(int seed = 1)
    {
        var f = new BattleFixture(seed);
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        // The stage opens before the tanks may play; the extra 1.1 s takes every test past that
        // delay.
        f.Run(1.1f);
        var t = f.Tank(0);
        // Far from the map no wall can push back, and a zero angle and speed give the measured
        // step a known start.
        t.Transform.Position = new Vector3(500, 0, 0);
        t.Transform.Rotation = 0;
        t.rb!.Velocity = Vector2.Zero;
        f.World.Frame(0.02f);
        return (f, t);
    }

    private static void Step(BattleFixture f) => f.World.Frame(0.02f);

    [Theory]
    [InlineData(true, false, true, false, 2.5f)]   // forward + right: full rate
    [InlineData(false, false, true, false, 2.0f)]  // standing: 0.8
    [InlineData(true, true, true, false, 2.0f)]    // both directions: back to 0.8
    [InlineData(false, true, true, false, 2.5f)]   // backward only: 1
    [InlineData(false, false, true, true, 0f)]     // left and right cancel
    [InlineData(false, false, false, true, -2.0f)]
    public void TurnRateFollowsTheDrivingButtons(bool up, bool down, bool right, bool left, float degreesRight)
    {
        var (f, t) = Fighting();
        // The second argument sets the button's state, so false means not held.
        t.Hold(TankControls.UpBit, up); t.Hold(TankControls.DownBit, down); t.Hold(TankControls.RightBit, right); t.Hold(TankControls.LeftBit, left);
        var before = t.rb!.Rotation;
        Step(f);
        // Turning right lowers the angle, hence the minus sign. At the full rate one step turns
        // 2.5 degrees; at 0.8 of it, 2.5 × 0.8 = 2.
        Assert.Equal(-degreesRight, t.rb.Rotation - before, 3);
        Assert.Equal(right != left ? 0.9f : 0f, t.rotVel);
    }

    [Fact]
    public void ForwardAndBackwardTogetherPushByTheSumOfBothForces()
    {
        var (f, t) = Fighting();
        t.Hold(TankControls.UpBit); t.Hold(TankControls.DownBit);
        Step(f);
        var local = t.rb!.GetRelativeVector(t.rb.Velocity);
        // The two forces oppose each other, so the net force is their difference. Divided by the
        // mass and multiplied by the step it gives the speed gained, which damping then reduces
        // within the same step.
        var expected = (t.Tuning.moveSpeedUp - t.Tuning.moveSpeedDown) / t.rb.Mass * 0.02f * (1 - 0.02f * t.rb.LinearDamping);
        Assert.Equal(expected, local.Y, 4);
    }

    [Fact]
    public void TurningPushesTheTankTowardsTheTurnWithItsSpeed()
    {
        var (f, t) = Fighting();
        t.Hold(TankControls.UpBit);
        f.Run(1);
        t.Release(TankControls.UpBit);
        t.Hold(TankControls.RightBit);
        var v0 = t.rb!.Velocity;
        Step(f);
        var right = t.Transform.Right;
        var h = 0.02f;
        // Dividing by the damping factor undoes this step's damping, so subtracting v0 leaves only
        // what the forces added. The dot product keeps the sideways part.
        var push = Vector2.Dot(t.rb.Velocity / (1 - h * t.rb.LinearDamping) - v0, right);
        // The sideways force equals the tank's speed: at speed 5 and mass 1, a step adds 0.02 × 5
        // = 0.1.
        Assert.Equal(h * v0.Length() / t.rb.Mass, push, 4);
    }

    [Fact]
    public void ReloadTakesFiveSecondsAndAnEmptyGunClicks()
    {
        var (f, t) = Fighting();
        var bullets = () => f.World.FindObjectsOfType<Bullet>().Count;
        t.Hold(TankControls.ShootBit);
        Step(f);
        Assert.False(t.readyToShoot);
        Assert.Equal(1, bullets());
        Assert.Equal(1, t.View.shotSound!.PlayCount);
        // Three seconds is still inside the reload, so the next press must click and fire nothing.
        f.Run(3);
        t.Hold(TankControls.ShootBit);
        Step(f);
        Assert.Equal(1, t.View.chikSound!.PlayCount);
        Assert.Equal(1, t.View.shotSound.PlayCount);
        Assert.False(t.btShoot); // cleared after it is read
        // About 5.1 s have now passed since the shot but only 2.1 s since the click, so a click
        // that restarted the reload would fail here.
        f.Run(2.1f); // 5 s after the shot, not 5 s after the click
        Assert.True(t.readyToShoot);
        Assert.Equal(0f, t.View.shootCooldown!.FillAmount);
    }

    [Fact]
    public void ButtonsBeforeTheStartShowOneAlertPerOneAndAHalfSecondsAndNoneAfterTheMatch()
    {
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        var t = f.Tank(0);
        t.Hold(TankControls.UpBit); t.Hold(TankControls.LeftBit); t.Hold(TankControls.ShootBit);
        // Each alert shown is handed over once (a pooled notice may come back as the same object).
        var alerts = 0;
        for (var i = 0; i < 155; i++) // 3.1 s
        {
            // The shoot button is cleared once read and has to be pressed again for each step,
            // unlike the two driving buttons held above.
            t.Hold(TankControls.ShootBit);
            Step(f);
            if (t.rnOur is not null) { alerts++; t.ForgetAlertForTest(); }
        }
        Assert.Equal(3, alerts); // at 0, 1.5 and 3.0 s

        // The driving buttons are still held, so only the new stage can explain the absence of
        // alerts.
        f.Gm.SetStageForTest(MatchStage.MatchOver);
        t.ForgetAlertForTest();
        f.Run(2);
        Assert.Null(t.rnOur);
    }

    [Fact]
    public void ATankThatCannotPlayIsNotDestroyed()
    {
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        // During the countdown no tank can play, so the hit must leave the object, the kills and
        // the deaths untouched.
        var t = f.Tank(1);
        t.Destroyed(0, false);
        Step(f);
        Assert.True(t.GameObject.Exists);
        Assert.Equal(0, f.Gm.client[0]!.Kills);
        Assert.Equal(0, f.Gm.client[1]!.Deaths);
    }

    [Fact]
    public void SkinsStickersAndEffectsComeFromTheParticipant()
    {
        var (f, t) = Fighting();
        var gm = f.Gm;
        var c = gm.client[3]!;
        c.TankSkin = 4003; c.TankSticker = 2004; c.TankEffect = 3;
        // The look is read from the participant when its tank is spawned, so the ids must be set
        // before this call.
        c.SpawnPlayer(gm.sp!.spawnpoints[1]);
        Step(f);
        var tank = gm.tanks[3]!;
        // The effect index is the participant's number less one: 3 gives 2, and 0, for no effect,
        // gives -1.
        Assert.Equal(2, tank.myEffectId);
        Assert.True(tank.View.tankLightning!.Enabled);
        Assert.Equal("Sticker2004", tank.sticker!.Name);
        Assert.Same(tank.View.tankMenuParts[0]!.Transform, tank.sticker.Transform.Parent);
        var hull = tank.View.tankMenuParts[0]!.GetComponent<Vorlanx.Engine.Rendering.ShapeRenderer>()!;
        Assert.Equal("Lightning", hull.Material!.Name);
        var plain = gm.client[1]!;
        plain.TankSkin = 1002; plain.TankSticker = 0; plain.TankEffect = 0;
        plain.SpawnPlayer(gm.sp.spawnpoints[3]);
        Step(f);
        Assert.Equal(-1, gm.tanks[1]!.myEffectId);
        Assert.False(gm.tanks[1]!.View.tankLightning!.Enabled);
        Assert.Equal("Arctic Camo", gm.tanks[1]!.View.tankMenuParts[0]!.GetComponent<Vorlanx.Engine.Rendering.ShapeRenderer>()!.Material!.Name);
    }

    [Fact]
    public void KillsByTheLocalTeamAndByEnemiesAreReportedWithTheirFlags()
    {
        var (f, _) = Fighting();
        f.Tank(1).Destroyed(0, false);
        Step(f);
        var notice = f.World.FindObjectsOfType<KillPart>().Single();
        Assert.True(notice.View.arrowIcon!.ActiveSelf);                       // by the player
        Assert.Equal(TankControls.EnemyTeamColor, notice.View.deadText!.Color); // by the local team: the victim is red
        Assert.True(notice.View.straightIcon!.ActiveSelf);
        f.Run(1.1f);
        // Tank 2 is the local player's teammate and 3 an enemy, so the killer's name takes the
        // enemy colour. The true flag selects the ricochet icon.
        f.Tank(2).Destroyed(3, true);
        Step(f);
        var second = f.World.FindObjectsOfType<KillPart>().Single(k => k != notice);
        Assert.False(second.View.arrowIcon!.ActiveSelf);
        Assert.Equal(TankControls.EnemyTeamColor, second.View.killerText!.Color);
        Assert.True(second.View.ricochetIcon!.ActiveSelf);
        Assert.Equal(3, f.Gm.lastKilled1or3);
        Assert.Equal(TankControls.DeadColor, f.Gm.uiManager!.View.AliveOrDead[2]!.Color);
    }

    [Theory]
    [InlineData(0, 1, true)]    // the player's shell: the cross shows over the wreck
    [InlineData(2, 1, false)]   // the teammate's
    [InlineData(1, 2, false)]   // an enemy's
    public void A_tank_the_player_destroyed_gets_a_kill_marker_that_fades_away(int shooter, int victim, bool marked)
    {
        var f = new BattleFixture(seed: 2);
        // Waiting for canPlay matters because Destroyed would otherwise be ignored.
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting && f.Gm.tanks[victim] is { canPlay: true }, 40));
        var tank = f.Tank(victim);
        // The position is read before the tank is destroyed, as the marker must appear where it
        // stood.
        var at = tank.Transform.Position;
        tank.Destroyed(shooter, false);
        f.Frame();
        var marker = f.World.Objects.FirstOrDefault(o => o.Name == "KillMarker" && !o.IsDestroyed);
        Assert.Equal(marked, marker is not null);
        // The blast's light is there either way, and both are gone within a second.
        Assert.Contains(f.World.Objects, o => o.Name == "Light" && !o.IsDestroyed);
        if (marker is not null) Assert.Equal(at, marker.Transform.Position);
        // The blast is heard, and the player's own kill rings too.
        int Played(string clip) => f.World.FindObjectsOfType<Vorlanx.Engine.Audio.AudioSource>().Where(a => a.Clip == clip).Sum(a => a.PlayCount);
        Assert.Equal(1, Played("blast"));
        Assert.Equal(marked ? 1 : 0, Played("kill"));
        f.Run(1);
        // The word "or" joins the two names inside the pattern, so the destroyed check applies to
        // both.
        Assert.DoesNotContain(f.World.Objects, o => o.Name is "KillMarker" or "Light" && !o.IsDestroyed);
    }
}

/*
 * Checks two cosmetic effects of a battle, the camera shake and the tread marks, by stepping a
 * simulated world and reading its state. The shake is measured against an unshaken battle with the
 * same seed, advanced by the same times, so a gap between the two cameras comes from the shake.
 * The marks are measured against their own lifetime, first while tanks drive and then after they
 * are gone.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class HitFeelTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_moves_the_view_for_a_moment_only_when_wanted_and_never_the_follow(bool wanted)
    {
        // Two copies of one battle; only the first is shaken.
        var shaken = new BattleFixture(seed: 2);
        var calm = new BattleFixture(seed: 2);
        if (!wanted) PrefKeys.CameraShake.Set(shaken.World.Prefs, 0);
        foreach (var f in new[] { shaken, calm }) Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        var cam = shaken.Gm.camScript!;
        cam.Shake(1);
        shaken.Run(0.1f);
        calm.Run(0.1f);
        var apart = Vector3.Distance(cam.Transform.Position, calm.Gm.camScript!.Transform.Position);
        // The lower bound proves that the view really moved; the upper one ties the movement to
        // the tuned reach.
        if (wanted) Assert.InRange(apart, 0.01f, cam.Tuning.shakeReach * 1.5f);
        else Assert.Equal(0, apart);
        // Half a second later it has died away and the view is where the follow alone keeps it.
        shaken.Run(0.6f);
        calm.Run(0.6f);
        Assert.Equal(0, cam.shake);
        Assert.Equal(calm.Gm.camScript!.Transform.Position, cam.Transform.Position);
    }

    [Fact]
    public void Moving_tanks_leave_marks_that_fade_away()
    {
        var f = new BattleFixture(seed: 2);
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        f.Run(4);
        var marks = TreadMarks.For(f.World);
        Assert.True(marks.Count > 10);
        Assert.All(marks.Particles.ToArray(), p => Assert.True(p.Age < TreadMarks.Life));
        // Without tanks nothing lays new marks, so one lifetime later the count must reach zero.
        foreach (var t in f.Gm.tanks) if (t is not null) f.World.Destroy(t.GameObject);
        f.Run(TreadMarks.Life + 0.1f);
        Assert.Equal(0, marks.Count);
        Assert.True(marks.GameObject.Exists);
    }
}

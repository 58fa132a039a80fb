/*
 * Checks the battle camera's zoom, its following and its choice of target, and the text and
 * averaging of the frame rate readout. Most tests run a BattleFixture to the stage they need,
 * change one thing such as the screen size, the frame length or the tanks alive, and read the
 * camera or the readout afterwards. The field of view and text format tests call static methods
 * and need no battle.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class CameraTests
{
    /// <summary>
    /// The size is halfway between 18 and the size that would keep the 16:9 width. At 2560×1080
    /// that second size is 18 × (16/9)/(64/27) = 13.5, and the mean with 18 is 15.75.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 21f)]   // 18 × (16/9)/(4/3) = 24, blended with 18 at 0.5
    [InlineData(1920, 1080, 18f)]
    [InlineData(2560, 1080, 15.75f)]
    public void ThePlayZoomKeepsTheWidthOnAnyScreen(int width, int height, float size)
    {
        var f = new BattleFixture();
        // The screen is set before ChangeSize, because the zoom is worked out from the aspect and
        // a later call does not change it.
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        var cam = Camera.Main(f.World)!;
        var script = f.World.FindObjectOfType<CameraConstantWidth>()!;
        Assert.True(cam.OrthographicSize > 25); // the overview the battle starts with
        script.ChangeSize(true);
        Assert.Equal(size, cam.OrthographicSize, 3);
        script.ChangeSize(true); // later calls change nothing
        Assert.Equal(size, cam.OrthographicSize, 3);
        // in play, a standing tank adds no speed term
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        f.Run(0.5f);
        Assert.Equal(size, cam.OrthographicSize, 2);
    }

    [Fact]
    public void SpeedWidensTheViewOnlyWhileRoundsRun()
    {
        // The largest map, so the view has room to follow the tank (on a map no wider than the view it stays centred).
        // Seed 2 spawns the tank off the map's top edge, where the growing view's clamp would move the centre too.
        var f = new BattleFixture(seed: 2, map: 4);
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        f.Run(1.1f);
        var cam = Camera.Main(f.World)!;
        // Measured while the tank has no key held, as the base for the widening that speed brings.
        var rest = cam.OrthographicSize;
        var t = f.Tank(0);
        t.Hold(TankControls.UpBit);
        var from = t.Transform.Position;
        f.Run(2);
        Assert.True(cam.OrthographicSize > rest + 0.2f, $"view {rest} → {cam.OrthographicSize}, tank {from} → {t.Transform.Position}, can play {t.canPlay}");
        // The expected centre is the tank's position put through the same clamp the camera uses,
        // with this map's 88×52 area centred on 0. The camera may be up to 3 units away from it,
        // so it need not sit exactly on the tank.
        var followed = CameraConstantWidth.KeepViewOnMap(new Vector2(t.Transform.Position.X, t.Transform.Position.Y), cam.ViewHalfHeight, cam.Aspect, new Vorlanx.Engine.UI.Rect(-44, -26, 88, 52));
        Assert.True(Vector2.Distance(new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y), followed) < 3, $"camera {cam.Transform.Position}, followed {followed}, tank {from} → {t.Transform.Position}, target {f.Gm.camScript?.Target?.Name}");
        Assert.Equal(-40, cam.Transform.Position.Z);
        f.Gm.SetStageForTest(MatchStage.MatchOver);
        // Read before another frame runs, then compared exactly: once the match is over, not even
        // a small drift in size is allowed.
        var frozen = cam.OrthographicSize;
        f.Run(1);
        Assert.Equal(frozen, cam.OrthographicSize);
    }

    [Fact]
    public void VerticalFieldOfViewFromHorizontal()
    {
        Assert.Equal(90f, CameraConstantWidth.CalcVerticalFov(90, 1), 3);
        // Half of 120° is 60°, tan 60° / (16/9) is about 0.974, and twice its arctangent gives
        // about 88.5°. In the square case above, both angles are the same.
        Assert.Equal(2 * MathF.Atan(MathF.Tan(60 * Mathx.Deg2Rad) / (16f / 9)) * Mathx.Rad2Deg, CameraConstantWidth.CalcVerticalFov(120, 16f / 9), 3);
    }

    /// <summary>
    /// A ping of 9999 is written as dashes, and the hangar form leaves out the ping and both
    /// labels.
    /// </summary>
    [Theory]
    [InlineData(false, 9999, 57, "--- PING   57 FPS")]
    [InlineData(false, 83, 120, "83 PING   120 FPS")]
    [InlineData(true, 83, 60, "60")]
    public void TheReadoutFormats(bool hangar, int ping, int fps, string text) =>
        Assert.Equal(text, GameDataOutput.Format(hangar, ping, fps));

    [Fact]
    public void TheReadoutShowsTheMeanOfThreeSamples()
    {
        var f = new BattleFixture();
        f.World.Prefs.SetInt("DisplayInfo", 1);
        // The preference alone is only stored; this call makes the readout take it up, so it comes
        // second.
        f.Gm.uiManager!.ChangeFpsSett();
        var output = f.World.FindObjectOfType<GameDataOutput>()!;
        f.Run(2);
        Assert.Equal(50, output.lastFps); // 0.02 s frames
        Assert.Equal("--- PING   50 FPS", output.fpsOutput!.Text);
    }

    [Fact]
    public void TheReadoutAveragesThreeSamplesTakenAtDifferentRates()
    {
        var f = new BattleFixture();
        f.World.Prefs.SetInt("DisplayInfo", 1);
        f.Gm.uiManager!.ChangeFpsSett();
        var output = f.World.FindObjectOfType<GameDataOutput>()!;
        // Tests the condition before each frame, so it stops right at the change of counter and
        // the next rate starts with a new sample. After 200 frames without the change it fails.
        void RunUntil(float frame, Func<bool> done)
        {
            for (var i = 0; i < 200 && !done(); i++) f.World.Frame(frame);
            Assert.True(done());
        }
        // Waiting for -1 first keeps a half-filled set from mixing in. The counter then goes
        // through 0, 1 and 2 as the samples come in, and is back at -1 once the mean is written.
        RunUntil(0.02f, () => output.counter == -1); // a fresh set of three begins
        RunUntil(1 / 50f, () => output.counter == 0);
        RunUntil(1 / 25f, () => output.counter == 1);
        RunUntil(1 / 100f, () => output.counter == 2);
        RunUntil(0.02f, () => output.counter == -1);
        // Integer division: 175 / 3 gives 58, the number in the text below.
        Assert.Equal((50 + 25 + 100) / 3, output.lastFps);
        Assert.Equal("--- PING   58 FPS", output.fpsOutput!.Text);
    }

    /// <summary>
    /// The player is 0, the teammate 2, the enemies 1 and 3. In the second row the teammate wins
    /// over the last killer, and in the fifth the noted killer 1 is dead, so the camera takes 3.
    /// </summary>
    [Theory]
    // alive tanks (ids), the enemy with the last kill, the tank the camera follows
    [InlineData(new[] { 0, 1, 2, 3 }, 3, 0)]
    [InlineData(new[] { 1, 2, 3 }, 3, 2)]
    [InlineData(new[] { 1, 3 }, 3, 3)]  // both enemies alive: the last killer
    [InlineData(new[] { 1, 3 }, 1, 1)]
    [InlineData(new[] { 3 }, 1, 3)]     // only one enemy left: that one
    [InlineData(new[] { 1 }, 3, 1)]
    public void TheCameraFollowsThePlayerThenTheTeammateThenTheLastEnemyKiller(int[] alive, int lastKiller, int followed)
    {
        var f = new BattleFixture(seed: 2);
        var gm = f.Gm;
        Assert.True(f.RunUntil(() => gm.Stage == MatchStage.Countdown, 40));
        f.Frame(); // the new tanks start
        // A copy, because the manager's own entries are cleared below and the checks at the end
        // still need the tanks.
        var tanks = gm.tanks.ToArray();
        for (var id = 0; id < 4; id++)
            if (!alive.Contains(id))
            {
                f.World.Destroy(tanks[id]!.GameObject);
                gm.ForgetTankForTest(id);
            }
        // Noted before the target is chosen, since the choice between two living enemies depends
        // on it.
        gm.NoteKill(lastKiller);
        gm.ChangeCameraTarget();
        var cam = f.World.FindObjectOfType<CameraConstantWidth>()!;
        Assert.Same(tanks[followed]!.GameObject, cam.Target);
        // Object and body must belong to the same tank, or the camera would follow one and take
        // its speed from another.
        Assert.Same(tanks[followed]!.rb, cam.TargetRB);
    }
}

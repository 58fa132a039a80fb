using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class CameraTests
{
    [Theory]
    [InlineData(1024, 768, 21f)]   // 18 × (16/9)/(4/3) = 24, blended with 18 at 0.5
    [InlineData(1920, 1080, 18f)]
    [InlineData(2560, 1080, 15.75f)]
    public void ThePlayZoomKeepsTheWidthOnAnyScreen(int width, int height, float size)
    {
        var f = new BattleFixture();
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
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        f.Run(1.1f);
        var cam = Camera.Main(f.World)!;
        var rest = cam.OrthographicSize;
        var t = f.Tank(0);
        t.btUp = true;
        f.Run(2);
        Assert.True(cam.OrthographicSize > rest + 0.2f);
        Assert.True(Vector2.Distance(new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y), new Vector2(t.Transform.Position.X, t.Transform.Position.Y)) < 3);
        Assert.Equal(-40, cam.Transform.Position.Z);
        f.Gm.Stage = MatchStage.MatchOver;
        var frozen = cam.OrthographicSize;
        f.Run(1);
        Assert.Equal(frozen, cam.OrthographicSize);
    }

    [Fact]
    public void VerticalFieldOfViewFromHorizontal()
    {
        Assert.Equal(90f, CameraConstantWidth.CalcVerticalFov(90, 1), 3);
        Assert.Equal(2 * MathF.Atan(MathF.Tan(60 * Mathx.Deg2Rad) / (16f / 9)) * Mathx.Rad2Deg, CameraConstantWidth.CalcVerticalFov(120, 16f / 9), 3);
    }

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
        f.Gm.uiManager!.ChangeFpsSett();
        var output = f.World.FindObjectOfType<GameDataOutput>()!;
        f.Run(2);
        Assert.Equal(50, output.lastFps); // 0.02 s frames
        Assert.Equal("--- PING   50 FPS", output.fpsOutput!.Text);
    }
}

using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class CameraBoundsTests
{
    [Theory]
    // map w×h centred at 0, window, view half-height, wanted centre → kept centre
    // 1280×720: half view 32×18
    [InlineData(88, 52, 1280, 720, 18, 40, 20, 12, 8)]      // past the top-right corner: pulled in on both axes
    [InlineData(88, 52, 1280, 720, 18, -40, -20, -12, -8)]  // and the bottom-left
    [InlineData(88, 52, 1280, 720, 18, 5, -3, 5, -3)]       // well inside: left alone
    [InlineData(64, 40, 1280, 720, 18, 20, 5, 0, 2)]        // exactly as wide as the view: centred across
    [InlineData(64, 40, 1280, 720, 22, 20, 5, 0, 0)]        // smaller than the view both ways: centred
    // 800×1200: half view 12×18, a tall window
    [InlineData(88, 52, 800, 1200, 18, 40, 20, 32, 8)]
    [InlineData(64, 40, 800, 1200, 18, -30, 0, -20, 0)]
    [InlineData(64, 40, 800, 1200, 24, 10, 10, 10, 0)]      // taller view than the map: centred up-down only
    // a reach of 3 past the top: the view may rise 3 higher, never lower or sideways
    [InlineData(88, 52, 1280, 720, 18, 40, 20, 12, 11, 3)]
    [InlineData(88, 52, 1280, 720, 18, -40, -20, -12, -8, 3)]
    [InlineData(64, 40, 1280, 720, 22, 20, 5, 0, 0, 3)]     // smaller than the view: still centred
    public void TheViewKeepsToTheMapOrCentresOnIt(float mapW, float mapH, int width, int height, float half, float wantX, float wantY, float keptX, float keptY, float reach = 0)
    {
        var map = new Rect(-mapW / 2, -mapH / 2, mapW, mapH);
        var kept = CameraConstantWidth.KeepViewOnMap(new Vector2(wantX, wantY), half, (float)width / height, map, reach);
        Assert.Equal(keptX, kept.X, 3);
        Assert.Equal(keptY, kept.Y, 3);
    }

    [Fact]
    public void AMapOffTheOriginIsKeptTo()
    {
        var map = new Rect(100, 50, 40, 30); // 100..140 × 50..80
        var kept = CameraConstantWidth.KeepViewOnMap(new Vector2(0, 0), 10, 1, map);
        // A view of half-size 10 may centre on x 110 to 130 and y 60 to 70, so (0, 0) is pulled to
        // the nearest corner of that range.
        Assert.Equal(new Vector2(110, 60), kept);
        kept = CameraConstantWidth.KeepViewOnMap(new Vector2(200, 200), 20, 1, map); // 40 wide view: centred across
        // The view is 40 high against a map of 30, so y goes to the middle, 65.
        Assert.Equal(new Vector2(120, 65), kept);
    }

    [Theory]
    [InlineData(4, 1280, 720)]
    [InlineData(4, 800, 1200)]
    [InlineData(2, 800, 1200)]
    [InlineData(1, 800, 1200)]
    [InlineData(0, 1280, 720)]
    public void InABattleTheCountdownAndThePlayShowNoSpaceBeyondALargerMap(int mapIndex, int width, int height)
    {
        var f = new BattleFixture(seed: 4, map: mapIndex);
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        var data = MapData.Load(mapIndex);
        var cam = Camera.Main(f.World)!;
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown && f.Gm.tanks[0] is not null, 40));
        var t = f.Tank(0);
        var checkedFrames = 0;
        for (var i = 0; i < 400; i++)
        {
            if (f.Gm.Stage == MatchStage.Fighting && t.GameObject.Exists) { t.Hold(TankControls.UpBit); t.Hold(TankControls.RightBit, i % 100 < 40); }
            f.Frame();
            if (f.Gm.Stage is not (MatchStage.Countdown or MatchStage.Fighting)) continue;
            var half = new Vector2(cam.ViewHalfHeight * cam.Aspect, cam.ViewHalfHeight);
            var p = new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y);
            AssertAxis(p.X, half.X, data.Size[0]);
            // Upwards the view may rise by the score bar's height past the top wall, over the ground beyond it.
            AssertAxis(p.Y, half.Y, data.Size[1], f.Gm.camScript!.Tuning.topReach * 2 * half.Y);
            // A tall window is filled with the map, never a band of it.
            if (width < height) Assert.True(2 * half.Y <= data.Size[1] + 0.05f, $"a view {2 * half.Y} high over a map {data.Size[1]} high");
            checkedFrames++;
        }
        Assert.True(checkedFrames > 100);
    }

    private static void AssertAxis(float centre, float half, float mapSize, float beyondTop = 0)
    {
        const float slack = 0.05f;
        if (mapSize > 2 * half)
        {
            Assert.True(centre - half >= -mapSize / 2 - slack, $"view edge {centre - half} passes the map edge {-mapSize / 2}");
            Assert.True(centre + half <= mapSize / 2 + beyondTop + slack, $"view edge {centre + half} passes the map edge {mapSize / 2} by more than {beyondTop}");
        }
        else Assert.Equal(0, centre, 1);
    }
}

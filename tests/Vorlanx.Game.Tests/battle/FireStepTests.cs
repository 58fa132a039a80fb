using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class FireStepTests
{
    /// <summary>Sits after the tank's controls: sees each step's shot and holds fire for the steps it is told.</summary>
    private sealed class Trigger : Behaviour
    {
        public TankControls? tank;
        public Func<int, bool> press = _ => false;
        public int step;
        public readonly List<(int Step, long Frame)> shots = new();
        private int _played;

        protected override void FixedUpdate()
        {
            if (tank is null) return;
            if (tank.View.shotSound!.PlayCount != _played)
            {
                _played = tank.View.shotSound.PlayCount;
                shots.Add((step, World.Clock.FrameCount));
            }
            step++;
            if (press(step)) tank.Hold(TankControls.ShootBit);
        }
    }

    private static (GameHarness Game, TankControls Tank, Trigger Trigger) Fighting(float frameSeconds)
    {
        var game = GameHarness.Battle(0, 8, frameSeconds: frameSeconds);
        var gm = game.Gm!;
        Assert.True(game.RunUntil(() => gm.Stage == MatchStage.Fighting, 40));
        game.Run(1.2f);
        var tank = gm.tanks[0]!;
        Assert.True(tank.canPlay && tank.readyToShoot);
        // The others may not shoot back while the gun is timed.
        foreach (var t in gm.tanks) if (t is not null && t != tank) t.StopFighting();
        var trigger = tank.GameObject.AddComponent<Trigger>();
        trigger.tank = tank;
        game.Frame(); // the trigger starts
        return (game, tank, trigger);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)] // five physics steps a frame
    public void APressFiresInTheStepItIsMadeAndTheGunIsBackFiveSecondsLaterAtAnyFrameRate(float frameSeconds)
    {
        var (game, _, trigger) = Fighting(frameSeconds);
        var first = trigger.step + 2;
        trigger.press = s => s >= first; // held from the middle of a frame on
        var stepsPerFrame = (int)MathF.Round(frameSeconds / GameClock.FixedStep);
        var shotFrame = game.World.Clock.FrameCount + 1 + 2 / stepsPerFrame; // the frame that runs step `first`
        game.Run(6);
        Assert.True(trigger.shots.Count >= 2, $"{trigger.shots.Count} shots");
        Assert.Equal(first, trigger.shots[0].Step);
        Assert.Equal(shotFrame, trigger.shots[0].Frame); // inside that frame, not at its end
        // Reload is five seconds of game time: 250 steps, whatever the frame length.
        Assert.Equal(first + 250, trigger.shots[1].Step);
    }
}

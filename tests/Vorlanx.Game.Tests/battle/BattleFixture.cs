using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Scenes;

namespace Vorlanx.Game.Tests.Battle;

/// <summary>A headless battle on the manual clock.</summary>
public sealed class BattleFixture
{
    public BattleFixture(int seed = 1, int map = 0) => Game = GameHarness.Battle(map, seed);

    public GameHarness Game { get; }
    public World World => Game.World;
    public GameManager Gm => Game.Gm!;

    public void Frame() => Game.Frame();
    public void Run(float seconds) => Game.Run(seconds);

    /// <summary>Runs until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Game.RunUntil(condition, maxSeconds);

    public TankControls Tank(int id) => Gm.tanks[id]!;
}

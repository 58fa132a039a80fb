using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Scenes;

namespace Vorlanx.Game.Tests.Battle;

/// <summary>A headless battle on the manual clock.</summary>
public sealed class BattleFixture
{
    public World World { get; }
    public GameManager Gm => World.FindObjectOfType<GameManager>()!;

    public BattleFixture(int seed = 1, int map = 0)
    {
        World = new World(seed);
        GameSetup.Configure(World);
        World.Scenes.LoadSceneImmediate(SceneCatalog.Map(map));
        World.Frame(0.02f);
    }

    public void Run(float seconds) => World.Advance(seconds);

    /// <summary>Runs until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += 0.02f)
        {
            if (condition()) return true;
            World.Frame(0.02f);
        }
        return condition();
    }

    public TankControls Tank(int id) => Gm.tanks[id]!;
}

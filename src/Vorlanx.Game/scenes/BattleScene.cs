using Vorlanx.Engine;

namespace Vorlanx.Scenes;

/// <summary>Builds a battle map scene.</summary>
public static class BattleScene
{
    public static void Build(World world, int map)
    {
        // Filled in with the battle.
        world.CreateObject($"Map {map}");
    }
}

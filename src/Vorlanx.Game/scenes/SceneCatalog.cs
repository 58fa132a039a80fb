/*
 * Registers the five battle scenes at build indices 3 to 7, one per map number.
 */
using Vorlanx.Engine;

namespace Vorlanx.Scenes;

/// <summary>The scene list by build index.</summary>
public static class SceneCatalog
{
    public static void Register(World world)
    {
        for (var map = 0; map < 5; map++)
        {
            // Each lambda needs its own copy, because the loop variable ends at 5.
            var m = map;
            world.Scenes.Register(3 + m, $"battle{m}", w => BattleScene.Build(w, m));
        }
    }
}

using Vorlanx.Engine;

namespace Vorlanx.Scenes;

/// <summary>Everything a host does to make a world into the game: scenes, physics layers, start scene.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const int DefaultStartScene = 3;

    public static void Configure(World world)
    {
        SceneCatalog.Register(world);
    }
}

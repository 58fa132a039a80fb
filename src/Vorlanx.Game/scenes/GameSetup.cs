using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;

namespace Vorlanx.Scenes;

/// <summary>Everything a host does to make a world into the game: scenes, physics layers, the language, first-launch defaults.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const int DefaultStartScene = SceneCatalog.Logo;

    public static void Configure(World world)
    {
        // Shells fly over water and low cover; tanks do not.
        world.Physics.SetLayerCollision(Layers.Bullet, Layers.Thru, false);
        world.Physics.SetLayerCollision(Layers.Effects, Layers.Effects, false);
        // The login scene writes the other first-launch defaults once the version gate has passed.
        FirstLaunch.EnsureLanguage(world.Prefs);
        SceneBuilders.Register(world);
        Multiplayer.OnlineLobby.Install(world, LoadingScreen.Build);
    }
}

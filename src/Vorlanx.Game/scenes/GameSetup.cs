using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Prefs;

namespace Vorlanx.Scenes;

/// <summary>Everything a host does to make a world into the game: scenes, physics layers, first-launch defaults.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const int DefaultStartScene = 3;

    public static void Configure(World world)
    {
        // Shells fly over water and low cover; tanks do not.
        world.Physics.SetLayerCollision(Layers.Bullet, Layers.Thru, false);
        world.Physics.SetLayerCollision(Layers.Effects, Layers.Effects, false);
        ApplyFirstLaunchDefaults(world.Prefs);
        SceneCatalog.Register(world);
    }

    /// <summary>The preferences a first start writes, in this order.</summary>
    public static void ApplyFirstLaunchDefaults(PrefsStore prefs)
    {
        if (prefs.GetInt("FirstJoin") == 1) return;
        prefs.SetInt("FirstJoin", 1);
        prefs.SetInt("PPSettShadows", 1);
        prefs.SetInt("Resolution", 70);
        prefs.SetInt("DisplayInfo", 0);
        prefs.SetInt("PPTexture", 2);
        prefs.SetInt("GM", 1);
        prefs.SetInt("Mech", 0);
        prefs.SetInt("Leaved", 0);
    }
}

using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Prefs;
using Vorlanx.Settings;

namespace Vorlanx.Scenes;

/// <summary>Everything a host does to make a world into the game: scenes, physics layers, first-launch defaults.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const int DefaultStartScene = SceneCatalog.FirstMap;

    public static void Configure(World world)
    {
        // Shells fly over water and low cover; tanks do not.
        world.Physics.SetLayerCollision(Layers.Bullet, Layers.Thru, false);
        world.Physics.SetLayerCollision(Layers.Effects, Layers.Effects, false);
        ApplyFirstLaunchDefaults(world.Prefs);
        SceneCatalog.Register(world);
    }

    /// <summary>The preferences a first start writes, in this order; then the system's language when none is stored.</summary>
    public static void ApplyFirstLaunchDefaults(PrefsStore prefs, Func<string, string?>? environment = null)
    {
        if (PrefKeys.FirstJoin.Get(prefs) != 1) WriteDefaults(prefs);
        // A language chosen before (or given to the program) is kept; a store without one gets the system's.
        if (!Localisation.IsKnown(PrefKeys.GameLanguage.Get(prefs))) Localisation.ChooseLanguage(prefs, environment);
    }

    private static void WriteDefaults(PrefsStore prefs)
    {
        PrefKeys.FirstJoin.Set(prefs, 1);
        PrefKeys.PPSettShadows.Set(prefs, 1);
        PrefKeys.Resolution.Set(prefs, 70);
        PrefKeys.DisplayInfo.Set(prefs, 0);
        PrefKeys.PPTexture.Set(prefs, 2);
        PrefKeys.GM.Set(prefs, 1);
        PrefKeys.Mech.Set(prefs, 0);
        PrefKeys.Leaved.Set(prefs, 0);
    }
}

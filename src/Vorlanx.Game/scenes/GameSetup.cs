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

    /// <summary>The preferences a first start writes, in this order, then the language of the system.</summary>
    public static void ApplyFirstLaunchDefaults(PrefsStore prefs, Func<string, string?>? environment = null)
    {
        var first = PrefKeys.FirstJoin.Get(prefs) != 1;
        if (first) WriteDefaults(prefs);
        // Also for a store kept from before the game had languages.
        if (first || !PrefKeys.GameLanguage.Exists(prefs)) Localisation.ChooseLanguage(prefs, environment);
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

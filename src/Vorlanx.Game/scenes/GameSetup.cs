using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Prefs;
using Vorlanx.Settings;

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
        EnsureLanguage(world.Prefs);
        SceneBuilders.Register(world);
        Multiplayer.OnlineLobby.Install(world);
    }

    /// <summary>
    /// A scene started without the login scene before it (the hangar or a battle from the command line) still gets the
    /// first-launch defaults; after a first launch this does nothing.
    /// </summary>
    public static void ApplyDefaultsOnDirectStart(World world)
    {
        if (PrefKeys.FirstJoin.Get(world.Prefs) != 1) ApplyFirstLaunchDefaults(world.Prefs);
    }

    /// <summary>
    /// The first start's preferences, unless "FirstJoin" is already 1: the default control layout, then the
    /// settings in this order; then the system's language when none is stored.
    /// </summary>
    public static void ApplyFirstLaunchDefaults(PrefsStore prefs, Func<string, string?>? environment = null)
    {
        if (PrefKeys.FirstJoin.Get(prefs) != 1)
        {
            ControlLayout.SetDefaultLayout(prefs);
            WriteDefaults(prefs);
        }
        EnsureLanguage(prefs, environment);
    }

    /// <summary>A language chosen before (or given to the program) is kept; a store without one gets the system's.</summary>
    public static void EnsureLanguage(PrefsStore prefs, Func<string, string?>? environment = null)
    {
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

using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;

namespace Vorlanx.Domain;

/// <summary>The preferences a first start writes: the control layout, the quality settings and the system's language.</summary>
internal static class FirstLaunch
{
    /// <summary>
    /// A scene started without the login scene before it (the hangar or a battle from the command line) still gets the
    /// first-launch defaults; after a first launch this does nothing.
    /// </summary>
    public static void ApplyOnDirectStart(World world)
    {
        if (PrefKeys.FirstJoin.Get(world.Prefs) != 1) ApplyDefaults(world.Prefs);
    }

    /// <summary>
    /// The first start's preferences, unless "FirstJoin" is already 1: the default control layout, then the
    /// settings in this order; then the system's language when none is stored.
    /// </summary>
    public static void ApplyDefaults(PrefsStore prefs, Func<string, string?>? environment = null)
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

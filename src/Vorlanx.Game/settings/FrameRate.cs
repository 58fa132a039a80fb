using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;

namespace Vorlanx.Settings;

/// <summary>The player's frame-rate settings: vertical sync and a cap on the frames drawn per second.</summary>
public static class FrameRate
{
    /// <summary>The caps the settings offer, in their order; 0 is no cap.</summary>
    public static IReadOnlyList<int> Caps { get; } = [30, 60, 120, 0];
    public const int DefaultCap = 120;

    /// <summary>Vertical sync is on unless the player turned it off.</summary>
    public static bool VSync(PrefsStore prefs) => !PrefKeys.VSync.Exists(prefs) || PrefKeys.VSync.Get(prefs) != 0;

    /// <summary>The stored cap; absent, or a value the settings do not offer, counts as the default.</summary>
    public static int Cap(PrefsStore prefs)
    {
        if (!PrefKeys.FrameCap.Exists(prefs)) return DefaultCap;
        var cap = PrefKeys.FrameCap.Get(prefs);
        return Caps.Contains(cap) ? cap : DefaultCap;
    }

    /// <summary>Hands the stored settings to the host through the world's screen.</summary>
    public static void Apply(World world)
    {
        world.Screen.VSync = VSync(world.Prefs);
        world.Screen.TargetFrameRate = Cap(world.Prefs);
    }
}

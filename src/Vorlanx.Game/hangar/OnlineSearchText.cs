using System.Globalization;
using Vorlanx.Multiplayer;

namespace Vorlanx.Hangar;

/// <summary>The searching panel's texts for an online search.</summary>
internal static class OnlineSearchText
{
    /// <summary>The text key of the panel's title in a state of the search.</summary>
    public static string StateKey(OnlineSearchState state) => state switch
    {
        OnlineSearchState.Connecting => "HangarConnecting",
        OnlineSearchState.Joining => "HangarMatchFound",
        _ => "HangarSearching",
    };

    /// <summary>Whole seconds as m:ss ("0:07", "1:05", "61:40"); nothing below zero.</summary>
    public static string Clock(int seconds)
    {
        var s = Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>The clock of a span of game time, rounded up so that "0:00" means over.</summary>
    public static string Clock(double seconds) => Clock((int)Math.Min(int.MaxValue, Math.Ceiling(Math.Max(0, seconds))));

    public static string Found(string format, int found) => string.Format(CultureInfo.InvariantCulture, format, Math.Max(0, found));
}

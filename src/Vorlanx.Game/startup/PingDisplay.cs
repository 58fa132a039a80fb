using System.Globalization;

namespace Vorlanx.Startup;

/// <summary>How the region chooser shows a ping: its text and a three-step quality indicator.</summary>
internal static class PingDisplay
{
    public const float DefaultMaxGood = 100;
    public const float DefaultMaxMedium = 200;

    public const int None = -1;
    public const int Bad = 0;
    public const int Medium = 1;
    public const int Good = 2;

    /// <summary>"---" for an unmeasured or unreachable region (9999), else the milliseconds.</summary>
    public static string Text(int ping) => ping == RegionChoice.NoPing ? "---" : ping.ToString(CultureInfo.InvariantCulture);

    /// <summary>Which indicator to show: good up to maxGood, medium up to maxMedium, bad above (9999 too), none at 0 or below.</summary>
    public static int Indicator(int ping, float maxGood = DefaultMaxGood, float maxMedium = DefaultMaxMedium)
    {
        if (ping <= 0) return None;
        if (ping <= maxGood) return Good;
        return ping <= maxMedium ? Medium : Bad;
    }
}

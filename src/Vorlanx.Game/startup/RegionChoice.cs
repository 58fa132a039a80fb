using Vorlanx.Services.Net;

namespace Vorlanx.Startup;

/// <summary>Which region a first sign-in starts on: the one with the lowest ping.</summary>
internal static class RegionChoice
{
    public const int NoPing = 9999;
    /// <summary>The pick when no ping finished at all.</summary>
    public const string Fallback = RegionCodes.EU;

    /// <summary>
    /// "eu" when all three pings are 9999 (none finished); otherwise, going through as, eu, na in
    /// that order, the first region with the lowest ping above 0 and below 9999; "as" when no ping is
    /// in that range. Ties keep the earlier region.
    /// </summary>
    public static string Pick(int pingAS, int pingEU, int pingNA)
    {
        if (pingAS == NoPing && pingEU == NoPing && pingNA == NoPing) return Fallback;
        var pick = RegionCodes.AS;
        var best = NoPing;
        ReadOnlySpan<int> pings = [pingAS, pingEU, pingNA];
        for (var i = 0; i < pings.Length; i++)
        {
            if (pings[i] <= 0 || pings[i] >= best) continue;
            best = pings[i];
            pick = RegionCodes.All[i];
        }
        return pick;
    }
}

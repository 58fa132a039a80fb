using System.Globalization;
using Vorlanx.Domain;

namespace Vorlanx.Hangar;

/// <summary>The profile figures the hangar shows: statistics texts, level and experience, and the search time.</summary>
internal static class HangarStats
{
    public const string Pad = "   ";
    public const int LevelCost = 1250;

    /// <summary>A count followed by three spaces.</summary>
    public static string CountText(int count) => count.ToString(CultureInfo.InvariantCulture) + Pad;

    /// <summary>Kills per death to two places (the kill count itself without deaths), shortest form: "5   ", "1.5   ", "0.33   ".</summary>
    public static string KdText(int kills, int deaths)
    {
        var ratio = deaths > 0 ? MathF.Round((float)kills / deaths * 100f, MidpointRounding.ToEven) / 100f : kills;
        return ratio.ToString(CultureInfo.InvariantCulture) + Pad;
    }

    /// <summary>Wins in percent of all matches, rounded halves to even, 0 without matches: "33%   ".</summary>
    public static string WinRateText(int wins, int loses)
    {
        var n = (long)wins + loses;
        var rate = n > 0 ? (int)MathF.Round(wins / (n / 100f), MidpointRounding.ToEven) : 0;
        return rate.ToString(CultureInfo.InvariantCulture) + "%" + Pad;
    }

    /// <summary>Experience a level costs: 1250, growing by 1250 every five levels.</summary>
    public static int CostOf(int level) => LevelCost * (1 + level / 5);

    /// <summary>
    /// The level reached with the experience, the experience into that level and what the level costs.
    /// A level is passed once the experience left exceeds its cost, so what is shown never goes negative.
    /// </summary>
    public static (int Level, int Into, int Cost) Level(int xp)
    {
        var level = 1;
        var left = Math.Max(0, xp);
        while (left > CostOf(level))
        {
            left -= CostOf(level);
            level++;
        }
        return (level, left, CostOf(level));
    }

    public static string XpText(int into, int cost) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", into, cost);

    /// <summary>
    /// Seconds a search lasts: 1000 ÷ the players shown online × the curve's factor. Fewer players
    /// wait longer; none at all never finds a match (infinity).
    /// </summary>
    public static float SearchTime(float players, float factor) => 1000f / players * factor;

    /// <summary>The online count shown as text, or null when the text is not a plain non-negative integer.</summary>
    public static int? ParseShownCount(string? text) =>
        ItemIds.TryParse(text, out var count) ? count : null;
}

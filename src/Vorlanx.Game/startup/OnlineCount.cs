using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Net;

namespace Vorlanx.Startup;

/// <summary>
/// The formula behind a region's displayed online count: a base value from the remote
/// configuration, a factor over the region's time of day, a factor over the day of the month and a
/// random jitter, all on UTC time. Nothing is measured.
/// </summary>
internal static class OnlineCount
{
    /// <summary>Hours added to the UTC hour for a region's time of day: as +5, eu 0, na +19 (that is, -5).</summary>
    public static int HourShift(string region) => RegionCodes.IndexOf(region) switch
    {
        0 => 5,
        1 => 0,
        2 => 19,
        _ => throw new ArgumentException($"'{region}' is not a region (as, eu, na).", nameof(region)),
    };

    /// <summary>The input of the day curve: the region's minute of the day ÷ 1440, in [0, 1).</summary>
    public static float DayInput(string region, DateTime utc)
    {
        utc = AsUtc(utc);
        var hour = (utc.Hour + HourShift(region)) % 24;
        return (hour * 60 + utc.Minute) / 1440f;
    }

    /// <summary>The input of the month curve: the UTC day of the month ÷ 31, in (0, 1].</summary>
    public static float MonthInput(DateTime utc) => AsUtc(utc).Day / 31f;

    /// <summary>c, the base scaled by the day curve, and m, c scaled by the month curve; both rounded halves to even.</summary>
    public static (int Daily, int Monthly) Curved(string region, int basePlayers, DateTime utc, Curve perDay, Curve monthly)
    {
        ArgumentNullException.ThrowIfNull(perDay);
        ArgumentNullException.ThrowIfNull(monthly);
        var c = Round(perDay.Evaluate(DayInput(region, utc)) * (double)basePlayers);
        var m = Round(monthly.Evaluate(MonthInput(utc)) * (double)c);
        return (c, m);
    }

    /// <summary>A uniform integer from 0 to c ÷ 20 − 1 (integer division); 0 when c ÷ 20 is 0 or less.</summary>
    public static int Jitter(int daily, Rng rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        var span = daily / 20;
        return span > 0 ? rng.Int(0, span - 1) : 0;
    }

    /// <summary>The count to show: m plus the jitter, and never below 1, so a search always has players to wait for.</summary>
    public static int Shown(string region, int basePlayers, DateTime utc, Curve perDay, Curve monthly, Rng rng)
    {
        var (c, m) = Curved(region, basePlayers, utc, perDay, monthly);
        var shown = (long)m + Jitter(c, rng);
        return (int)Math.Clamp(shown, 1, int.MaxValue);
    }

    /// <summary>Plain decimal digits, whatever the player's culture; 0 or less shows as 1.</summary>
    public static string Text(int shown) => Math.Max(1, shown).ToString(CultureInfo.InvariantCulture);

    private static int Round(double value)
    {
        if (double.IsNaN(value)) return 0;
        return (int)Math.Clamp(Math.Round(value, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    private static DateTime AsUtc(DateTime time) => time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
}

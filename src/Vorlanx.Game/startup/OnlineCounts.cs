using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Net;

namespace Vorlanx.Startup;

/// <summary>
/// The online counts the hangar shows, one text per region, from the remote configuration's
/// StdPlrsAS, StdPlrsEU and StdPlrsNA, the two curves and the world's random generator.
/// </summary>
internal sealed class OnlineCounts
{
    private readonly Func<Data?> _data;
    private readonly Rng _rng;
    private readonly Func<DateTime> _utcNow;

    /// <param name="data">The remote configuration; none yet counts as a base of 0.</param>
    /// <param name="utcNow">The current UTC time; the device clock when left out.</param>
    public OnlineCounts(Func<Data?> data, Rng rng, Func<DateTime>? utcNow = null, Curve? playersPerDay = null, Curve? playersMontly = null)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _rng = rng ?? throw new ArgumentNullException(nameof(rng));
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.playersPerDay = playersPerDay ?? DefaultPerDay;
        this.playersMontly = playersMontly ?? DefaultMonthly;
    }

    /// <summary>Fewer players at night, most in the evening, over the minute of the day ÷ 1440.</summary>
    public static Curve DefaultPerDay { get; } = new((0f, 0.6f), (0.2f, 0.35f), (0.35f, 0.5f), (0.55f, 0.8f), (0.8f, 1.15f), (0.9f, 1f), (1f, 0.6f));

    /// <summary>A small swing over the day of the month ÷ 31.</summary>
    public static Curve DefaultMonthly { get; } = new((0f, 1f), (0.5f, 0.92f), (1f, 1.05f));

    public Curve playersPerDay { get; set; }
    public Curve playersMontly { get; set; }

    /// <summary>The region's base count in the configuration.</summary>
    public static int BaseOf(Data? data, string region) => RegionCodes.IndexOf(region) switch
    {
        0 => data?.StdPlrsAS ?? 0,
        1 => data?.StdPlrsEU ?? 0,
        2 => data?.StdPlrsNA ?? 0,
        _ => throw new ArgumentException($"'{region}' is not a region (as, eu, na).", nameof(region)),
    };

    /// <summary>A fresh count for the region, at least 1.</summary>
    public int Count(string region) =>
        OnlineCount.Shown(region, BaseOf(_data(), region), _utcNow(), playersPerDay, playersMontly, _rng);

    /// <summary>A fresh count as the text the hangar shows (and its match search reads back).</summary>
    public string Text(string region) => OnlineCount.Text(Count(region));
}

/*
 * Puts an advert's callbacks into one queue of short names, so a test can await them one at a time
 * and check their order.
 */
using System.Threading.Channels;
using Vorlanx.Services.Ads;

namespace Vorlanx.Services.Tests.Ads;

/// <summary>Every event of one advert, in the order raised, as short names ("Loaded", "Earned", "FailedToShow: why").</summary>
public sealed class AdvertEvents
{
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>();

    public AdvertEvents(IRewardedAd advert)
    {
        advert.Loaded += () => Add("Loaded");
        advert.FailedToLoad += why => Add("FailedToLoad: " + why);
        advert.Opening += () => Add("Opening");
        advert.FailedToShow += why => Add("FailedToShow: " + why);
        advert.Earned += _ => Add("Earned");
        advert.Closed += () => Add("Closed");
    }

    private void Add(string name) => _events.Writer.TryWrite(name);

    /// <summary>
    /// A missing event fails the test with a TimeoutException after 20 real seconds, whatever a
    /// fake clock says.
    /// </summary>
    public async Task<string> Next() => await _events.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));

    /// <summary>
    /// Peeks without taking, so it counts only events raised and not yet read.
    /// </summary>
    public bool IsEmpty => !_events.Reader.TryPeek(out _);
}

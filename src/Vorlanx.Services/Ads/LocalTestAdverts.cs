namespace Vorlanx.Services.Ads;

/// <summary>
/// The offline advert service: an advert loads after a delay counted on the given clock (or fails, by
/// <see cref="Mode"/>), and is shown by the game's <see cref="IAdvertPresenter"/>, which plays it for
/// <see cref="Length"/>. Events come on a worker thread, in order, one at a time per advert.
/// </summary>
public sealed class LocalTestAdverts : IRewardedAdService
{
    public static readonly TimeSpan DefaultLoadDelay = TimeSpan.FromSeconds(1.5);
    public static readonly TimeSpan DefaultLength = TimeSpan.FromSeconds(5);

    private readonly Func<IAdvertPresenter?> _presenter;
    private readonly TimeProvider _time;
    private readonly HashSet<LocalTestAdvert> _adverts = new();
    private bool _disposed;

    /// <param name="presenter">Finds the player that shows an advert, at each show; none fails the show.</param>
    /// <param name="loadDelay">How long a load takes; 1.5 s when not given.</param>
    /// <param name="length">How long an advert plays; 5 s when not given.</param>
    /// <param name="time">The clock that counts the load delay; tests give their own.</param>
    public LocalTestAdverts(Func<IAdvertPresenter?> presenter, AdvertMode mode = AdvertMode.Fill, TimeSpan? loadDelay = null,
        TimeSpan? length = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        _presenter = presenter;
        Mode = mode;
        LoadDelay = loadDelay ?? DefaultLoadDelay;
        Length = length ?? DefaultLength;
        if (LoadDelay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(loadDelay), "The load delay cannot be negative.");
        if (Length <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(length), "The advert's length must be above zero.");
        _time = time ?? TimeProvider.System;
    }

    public AdvertMode Mode { get; }

    public TimeSpan LoadDelay { get; }

    public TimeSpan Length { get; }

    public void Initialize(Action? completed = null)
    {
        if (completed is not null) Task.Run(completed);
    }

    public IRewardedAd Create(string unitId)
    {
        var advert = new LocalTestAdvert(unitId ?? "", this, _presenter, _time);
        lock (_adverts)
        {
            if (_disposed)
            {
                advert.Dispose();
                return advert;
            }
            _adverts.Add(advert);
        }
        return advert;
    }

    internal void Forget(LocalTestAdvert advert)
    {
        lock (_adverts) _adverts.Remove(advert);
    }

    public void Dispose()
    {
        LocalTestAdvert[] left;
        lock (_adverts)
        {
            _disposed = true;
            left = _adverts.ToArray();
            _adverts.Clear();
        }
        foreach (var advert in left) advert.Dispose();
    }
}

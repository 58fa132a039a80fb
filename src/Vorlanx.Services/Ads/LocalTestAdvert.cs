/*
 * Simulates one rewarded advert as a state machine whose _stage is guarded by _gate. Load starts a
 * timer, LoadEnded settles the result from the service's Mode, and Show claims the loaded advert
 * through Take and hands a playback to the presenter. Events are posted to the _events queue
 * instead of being raised under the lock. A failed load may be retried, but a shown advert can't
 * be loaded or shown again.
 */
using Vorlanx.Services.Billing;

namespace Vorlanx.Services.Ads;

/// <summary>One advert of <see cref="LocalTestAdverts"/>: loads once, shows once.</summary>
internal sealed class LocalTestAdvert(string unitId, LocalTestAdverts service, Func<IAdvertPresenter?> presenter, TimeProvider time) : IRewardedAd
{
    private enum Stage { New, Loading, Loaded, LoadFailed, Shown, Disposed }

    private readonly object _gate = new();
    private readonly WorkerQueue _events = new(null);
    private Stage _stage;
    private ITimer? _timer;
    private IAdvertPresenter? _player;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action<AdReward>? Earned;
    public event Action? Closed;

    public string UnitId { get; } = unitId;

    public bool IsLoaded
    {
        get { lock (_gate) return _stage == Stage.Loaded; }
    }

    public void Load()
    {
        lock (_gate)
        {
            // A load already under way or done stands; a failed one may be tried again.
            if (_stage is not (Stage.New or Stage.LoadFailed)) return;
            if (string.IsNullOrWhiteSpace(UnitId))
            {
                _stage = Stage.LoadFailed;
                _events.Post(() => FailedToLoad?.Invoke("No advert unit id is set."));
                return;
            }
            _stage = Stage.Loading;
            _timer?.Dispose();
            // The infinite period makes this a one-shot timer. _stage must already be Loading,
            // since LoadEnded ignores a callback in any other stage.
            _timer = time.CreateTimer(_ => LoadEnded(), null, service.LoadDelay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// The whole showing is queued, so a refusal reaches the caller through FailedToShow, not as an
    /// exception or return value.
    /// </summary>
    public void Show() => _events.Post(() =>
    {
        if (Take() is { } failure)
        {
            FailedToShow?.Invoke(failure);
            return;
        }
        Opening?.Invoke();
        // Both callbacks post back to the queue, whichever thread the presenter reports on.
        // Closing early raises Closed alone, because the playback ignores a Finish after Close.
        var playback = new AdvertPlayback(service.Length,
            () => _events.Post(() => Earned?.Invoke(new AdReward("coins", 1))),
            () => _events.Post(() => Closed?.Invoke()));
        try
        {
            // Take returned null, so _player is set and the stage is Shown. If Play throws,
            // FailedToShow follows Opening and the advert stays used up.
            _player!.Play(playback);
        }
        catch (Exception e)
        {
            FailedToShow?.Invoke($"The advert player failed: {e.Message}");
        }
    });

    /// <summary>Takes the loaded advert for showing; why it cannot be shown, or null when it is taken.</summary>
    private string? Take()
    {
        lock (_gate)
        {
            if (_stage != Stage.Loaded) return _stage == Stage.Shown ? "This advert was shown already." : "The advert has not loaded.";
            try
            {
                _player = presenter();
            }
            catch (Exception e)
            {
                return $"The advert player could not be found: {e.Message}";
            }
            // The stage is still Loaded here, so Show can be tried again once a player exists.
            if (_player is null) return "The advert cannot be shown: no advert player is open in the game.";
            _stage = Stage.Shown;
            return null;
        }
    }

    private void LoadEnded()
    {
        lock (_gate)
        {
            // A callback that was waiting for the lock while Dispose ran stops here and raises
            // nothing.
            if (_stage != Stage.Loading) return;
            switch (service.Mode)
            {
                case AdvertMode.Fill:
                    _stage = Stage.Loaded;
                    _events.Post(() => Loaded?.Invoke());
                    break;
                case AdvertMode.NoFill:
                    _stage = Stage.LoadFailed;
                    _events.Post(() => FailedToLoad?.Invoke("No advert is available (no fill)."));
                    break;
                default:
                    _stage = Stage.LoadFailed;
                    _events.Post(() => FailedToLoad?.Invoke("The advert failed to load."));
                    break;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stage == Stage.Disposed) return;
            _stage = Stage.Disposed;
            _timer?.Dispose();
        }
        _events.Close(TimeSpan.Zero);
        // Forget takes the service's lock, and Create can call Dispose while holding it. Calling
        // Forget after leaving _gate keeps the two locks from being taken in opposite orders.
        service.Forget(this);
    }
}

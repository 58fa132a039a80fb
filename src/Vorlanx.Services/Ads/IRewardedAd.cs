namespace Vorlanx.Services.Ads;

/// <summary>
/// One rewarded advert: load it, then show it once. Events may be raised on any thread.
/// <see cref="Earned"/> is raised at most once, when the player has watched to the end;
/// <see cref="Closed"/> once, when the advert is gone, rewarded or not.
/// </summary>
public interface IRewardedAd : IDisposable
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action<string>? FailedToShow;
    event Action<AdReward>? Earned;
    event Action? Closed;

    void Load();

    bool IsLoaded { get; }

    void Show();
}

namespace Vorlanx.Services.Ads;

/// <summary>Rewarded video adverts.</summary>
public interface IRewardedAdService : IDisposable
{
    /// <summary>Starts the service; <paramref name="completed"/> runs on a worker thread when it is ready.</summary>
    void Initialize(Action? completed = null);

    /// <summary>A new advert of the unit; it loads when <see cref="IRewardedAd.Load"/> is called.</summary>
    IRewardedAd Create(string unitId);
}

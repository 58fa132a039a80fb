namespace Vorlanx.Services.Ads;

/// <summary>How the local test advert answers a load.</summary>
public enum AdvertMode
{
    /// <summary>Every load is filled.</summary>
    Fill,
    /// <summary>No advert is available.</summary>
    NoFill,
    /// <summary>The load fails as if the network did.</summary>
    Fail,
}

namespace Vorlanx.Services.Ads;

/// <summary>
/// Plays the local test advert full-screen. <see cref="Play"/> is called on a worker thread; the
/// presenter then counts the advert's length in real seconds and reports through the playback.
/// </summary>
public interface IAdvertPresenter
{
    void Play(AdvertPlayback playback);
}

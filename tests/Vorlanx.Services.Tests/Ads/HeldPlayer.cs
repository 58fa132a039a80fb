using System.Threading.Channels;
using Vorlanx.Services.Ads;

namespace Vorlanx.Services.Tests.Ads;

/// <summary>An advert player that hands each playback to the test, which finishes and closes it.</summary>
public sealed class HeldPlayer : IAdvertPresenter
{
    private readonly Channel<AdvertPlayback> _playing = Channel.CreateUnbounded<AdvertPlayback>();

    public void Play(AdvertPlayback playback) => _playing.Writer.TryWrite(playback);

    public async Task<AdvertPlayback> Next() => await _playing.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));
}

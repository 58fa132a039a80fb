/*
 * Drives the local advert service through load, show, finish and close on a fake clock that moves
 * only when a test advances it. Loaded brings an advert past the load delay, and HeldPlayer hands
 * over each playback so that the test decides when it finishes or closes. Events are read through
 * AdvertEvents in the order raised. To prove that nothing extra was raised, a test provokes one
 * more known event and checks that it comes next.
 */
using Microsoft.Extensions.Time.Testing;
using Vorlanx.Services.Ads;

namespace Vorlanx.Services.Tests.Ads;

public sealed class LocalTestAdvertsTests
{
    private readonly FakeTimeProvider _time = new();
    private readonly HeldPlayer _player = new();

    /// <summary>
    /// The player defaults to null, not to _player, so a test that needs a playback must pass
    /// _player itself. Loading takes 1.5 seconds of fake time.
    /// </summary>
    private LocalTestAdverts Service(AdvertMode mode = AdvertMode.Fill, IAdvertPresenter? player = null, double length = 5) =>
        new(() => player, mode, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(length), _time);

    private async Task<(IRewardedAd Advert, AdvertEvents Events)> Loaded(LocalTestAdverts service)
    {
        var advert = service.Create("test-rewarded");
        // Subscribed before Load, so no event can be raised unheard.
        var events = new AdvertEvents(advert);
        advert.Load();
        _time.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal("Loaded", await events.Next());
        return (advert, events);
    }

    [Fact]
    public async Task An_advert_loads_after_its_delay_and_a_second_load_changes_nothing()
    {
        using var service = Service(player: _player);
        var advert = service.Create("test-rewarded");
        var events = new AdvertEvents(advert);
        advert.Load();
        _time.Advance(TimeSpan.FromSeconds(1.499));
        Assert.False(advert.IsLoaded);
        // This second Load must not restart the delay: 1.499 + 0.001 seconds reaches the first
        // load's 1.5, while a restarted delay would leave the advert unloaded at the next check.
        advert.Load();
        _time.Advance(TimeSpan.FromSeconds(0.001));
        Assert.True(advert.IsLoaded);
        Assert.Equal("Loaded", await events.Next());
        // Loading an advert that is already loaded must not raise a second Loaded, even well past
        // another delay.
        advert.Load();
        _time.Advance(TimeSpan.FromSeconds(10));
        // Show is queued behind anything raised before it: nothing else came.
        advert.Show();
        Assert.Equal("Opening", await events.Next());
    }

    [Theory]
    [InlineData(AdvertMode.NoFill, "test-rewarded", "no fill")]
    [InlineData(AdvertMode.Fail, "test-rewarded", "failed to load")]
    [InlineData(AdvertMode.Fill, "", "unit id")]
    public async Task A_load_without_an_advert_fails_with_its_reason_and_the_advert_cannot_be_shown(AdvertMode mode, string unit, string reason)
    {
        using var service = Service(mode, _player);
        var advert = service.Create(unit);
        var events = new AdvertEvents(advert);
        advert.Load();
        _time.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Contains(reason, await events.Next());
        Assert.False(advert.IsLoaded);
        advert.Show();
        Assert.Equal("FailedToShow: The advert has not loaded.", await events.Next());
    }

    [Fact]
    public async Task An_advert_watched_to_the_end_earns_once_then_closes_once()
    {
        using var service = Service(player: _player, length: 7);
        var (advert, events) = await Loaded(service);
        advert.Show();
        Assert.Equal("Opening", await events.Next());
        var playback = await _player.Next();
        Assert.Equal(TimeSpan.FromSeconds(7), playback.Length);
        // The advert stops counting as loaded once it is shown, before the playback has ended.
        Assert.False(advert.IsLoaded);

        // Both calls are doubled on purpose. A repeat that raised anything would put a second
        // Earned or Closed ahead of the events expected below.
        playback.Finish();
        playback.Finish();
        playback.Close();
        playback.Close();
        Assert.Equal("Earned", await events.Next());
        Assert.Equal("Closed", await events.Next());

        // A shown advert does not show again; its answer comes after anything raised before.
        advert.Show();
        Assert.Equal("FailedToShow: This advert was shown already.", await events.Next());
    }

    [Fact]
    public async Task An_advert_closed_before_its_end_earns_nothing()
    {
        using var service = Service(player: _player);
        var (advert, events) = await Loaded(service);
        advert.Show();
        Assert.Equal("Opening", await events.Next());
        var playback = await _player.Next();
        playback.Close();
        // Finishing after closing comes too late to earn: the event after Closed is the refused
        // show, not Earned.
        playback.Finish();
        Assert.Equal("Closed", await events.Next());
        advert.Show();
        Assert.Equal("FailedToShow: This advert was shown already.", await events.Next());
    }

    [Fact]
    public async Task An_advert_shown_before_it_loaded_or_with_no_player_fails_to_show()
    {
        using var service = Service(player: null);
        var advert = service.Create("test-rewarded");
        var events = new AdvertEvents(advert);
        advert.Show();
        Assert.Equal("FailedToShow: The advert has not loaded.", await events.Next());
        advert.Load();
        // The clock has not moved since Load, so the advert is still loading and is refused just
        // as if Load had not been called.
        advert.Show();
        Assert.Equal("FailedToShow: The advert has not loaded.", await events.Next());
        _time.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal("Loaded", await events.Next());
        advert.Show();
        Assert.Contains("no advert player", await events.Next());
        // It stays loaded for when a player is there.
        Assert.True(advert.IsLoaded);
    }

    [Fact]
    public async Task The_service_reports_ready_on_a_worker_and_a_disposed_one_loads_nothing()
    {
        var service = Service(player: _player);
        var ready = new TaskCompletionSource<bool>();
        var caller = Environment.CurrentManagedThreadId;
        var inCall = true;
        // Gives true only if the callback runs on the calling thread while Initialize is still on
        // the stack. The thread id alone would not do, because a pool thread can be reused for the
        // callback after the call has returned.
        service.Initialize(() => ready.SetResult(Volatile.Read(ref inCall) && Environment.CurrentManagedThreadId == caller));
        Volatile.Write(ref inCall, false);
        Assert.False(await ready.Task.WaitAsync(TimeSpan.FromSeconds(20)));

        var advert = service.Create("test-rewarded");
        var events = new AdvertEvents(advert);
        advert.Load();
        // Disposed while the load is still pending; the clock then passes the 1.5 seconds, and
        // neither the state nor the events may change.
        service.Dispose();
        _time.Advance(TimeSpan.FromSeconds(10));
        Assert.False(advert.IsLoaded);
        Assert.True(events.IsEmpty);
    }
}

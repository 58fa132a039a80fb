/*
 * Drives the rewarded advert from the button press to the stored gold, and the presenter that
 * plays an advert and counts it down. Tests put the number of adverts left into PrefKeys.Mech
 * before the hangar starts, press through ClickedShowRewardedVideo and let the fake advert raise
 * its events. Earned and Closed come from a worker thread, so the hangar runs a few frames before
 * results are asserted. A reward is first held in Owed and then written to the profile, which Pump
 * waits for.
 */
using Vorlanx.Domain;
using Vorlanx.Services.Ads;
using Vorlanx.Store;
using Xunit;

namespace Vorlanx.Game.Tests.Store;

public sealed class GoogleAdsWorkerTests
{
    /// <summary>
    /// The advert count is set before Start so that the hangar already finds it when it opens. The
    /// caller owns the fixture and has to dispose it.
    /// </summary>
    private static ShopFixture Hangar(int mech, int gold = 0, int seed = 1)
    {
        var s = new ShopFixture(seed);
        PrefKeys.Mech.Set(s.World.Prefs, mech);
        s.Start(ShopFixture.Profile(gold: gold));
        return s;
    }

    /// <summary>
    /// The reward is not known beforehand, so it is worked out from the stored gold and compared
    /// with the allowed range, under three seeds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_advert_watched_to_the_end_credits_2_to_5_gold_with_its_alert_and_uses_one(int seed)
    {
        using var s = Hangar(mech: 1, gold: 10, seed: seed);
        var ads = s.Adverts;
        Assert.True(s.Menu.View.freeCoinsButton!.ActiveSelf);
        Assert.False(ads.darkPanelButtonWatchAd!.ActiveSelf);
        Assert.Equal("1", ads.avaliableOutput!.Text);

        ads.ClickedShowRewardedVideo();
        // The fake advert loads as soon as it is asked to, so the press shows it within the same
        // call.
        Assert.True(s.Ads.Last.Shown);
        s.Ads.Last.Watch(toTheEnd: true);
        s.Hangar.Run(0.05f);
        Assert.Equal(0, PrefKeys.Mech.Get(s.World.Prefs));
        Assert.True(ads.darkPanelButtonWatchAd.ActiveSelf);
        Assert.Equal("0", ads.avaliableOutput.Text);
        // Owed alone would not do, as it is also 0 when nothing was earned; the gold above 10
        // shows that the credit arrived.
        Assert.True(s.Pump(() => ads.Owed == 0 && s.Stored().goldValue > 10));
        var reward = s.Stored().goldValue - 10;
        Assert.InRange(reward, GoogleAdsWorker.MinReward, GoogleAdsWorker.MaxReward);
        // The alert tells the reward actually stored.
        Assert.True(s.Pump(() => s.Hangar.TextShown($"+{reward} gold for watching!")));
        // A second advert is made after the shown one although the count has reached 0; only a
        // hangar that starts with none makes none.
        Assert.Equal(2, s.Ads.Made.Count);
    }

    [Fact]
    public void A_reward_spends_its_advert_at_once_and_its_alert_waits_until_the_advert_is_closed()
    {
        using var s = Hangar(mech: 3, gold: 10);
        var ads = s.Adverts;
        ads.ClickedShowRewardedVideo();
        // Raises the earned event alone, leaving the advert open, which separates the moment of
        // the reward from the moment of closing.
        s.Ads.Last.Earn();
        s.Hangar.Run(0.05f);
        // Spent with the reward, in the same save: quitting now keeps neither the advert nor loses the gold.
        Assert.Equal(2, PrefKeys.Mech.Get(s.World.Prefs));
        // Clean preferences mean the lowered count is already saved and does not wait for a later
        // save.
        Assert.False(s.World.Prefs.IsDirty);
        Assert.True(s.Pump(() => ads.Owed == 0 && s.Stored().goldValue > 10));
        var reward = s.Stored().goldValue - 10;
        // Half a second gives the alert time to appear too early, if it were going to.
        s.Hangar.Run(0.5f);
        Assert.False(s.Hangar.TextShown($"+{reward} gold for watching!"));

        s.Ads.Last.Close();
        s.Hangar.Run(0.05f);
        // Still 2: closing must not take a second advert for the same viewing.
        Assert.Equal(2, PrefKeys.Mech.Get(s.World.Prefs));
        Assert.True(s.Hangar.TextShown($"+{reward} gold for watching!"));
    }

    [Fact]
    public void Gold_an_older_version_left_owed_is_credited_once_and_then_forgotten()
    {
        var s = new ShopFixture();
        using (s)
        {
            // Has to be in the preferences before Start, as the debt is picked up when the hangar
            // opens: 10 + 7 gives 17.
            s.World.Prefs.SetInt(GoogleAdsWorker.OwedKey, 7);
            s.Start(ShopFixture.Profile(gold: 10));
            Assert.True(s.Pump(() => s.Adverts.Owed == 0 && s.Stored().goldValue == 17));
            Assert.Equal(0, s.World.Prefs.GetInt(GoogleAdsWorker.OwedKey, 0));
            // Both keys are back at their defaults, so a later start finds nothing left to credit.
            Assert.Equal("", s.World.Prefs.GetString(GoogleAdsWorker.CreditsKey, ""));
        }
    }

    [Fact]
    public void An_advert_closed_early_credits_nothing_but_uses_one()
    {
        using var s = Hangar(mech: 2, gold: 10);
        s.Adverts.ClickedShowRewardedVideo();
        // Raises only the closed event. The advert is used up, 2 becoming 1, but no reward is ever
        // owed.
        s.Ads.Last.Watch(toTheEnd: false);
        s.Hangar.Run(0.05f);
        Assert.Equal(1, PrefKeys.Mech.Get(s.World.Prefs));
        // The next advert is loading and the button is free again.
        Assert.False(s.Adverts.darkPanelButtonWatchAd!.ActiveSelf);
        s.Drain();
        Assert.Equal(10, s.Stored().goldValue);
        Assert.Equal(0, s.Adverts.Owed);
    }

    [Fact]
    public void A_press_while_the_advert_loads_shows_it_once_loaded_and_gives_up_after_ten_seconds()
    {
        using var s = new ShopFixture();
        // Must precede Start, because each fake advert takes this flag when it is created.
        s.Ads.LoadAtOnce = false;
        PrefKeys.Mech.Set(s.World.Prefs, 3);
        s.Start(ShopFixture.Profile());
        var ads = s.Adverts;
        ads.ClickedShowRewardedVideo();
        Assert.True(ads.darkPanelButtonWatchAd!.ActiveSelf);
        s.Hangar.Run(3f);
        Assert.False(s.Ads.Last.Shown);
        s.Ads.Last.FinishLoading();
        // The press made three seconds earlier is still remembered, so the advert opens without
        // another one.
        s.Hangar.Run(0.6f);
        Assert.True(s.Ads.Last.Shown);
        Assert.Equal(0, s.Notices("AdvertCantLoad"));

        s.Ads.Last.Watch(toTheEnd: false);
        s.Hangar.Run(0.05f);
        ads.ClickedShowRewardedVideo();
        // The wait is cut at half a second before the limit and then run 0.6 s further, which puts
        // the limit between the two checks.
        s.Hangar.Run(GoogleAdsWorker.MaxWait - 0.5f);
        Assert.Equal(0, s.Notices("AdvertCantLoad"));
        Assert.True(ads.darkPanelButtonWatchAd.ActiveSelf);
        s.Hangar.Run(0.6f);
        Assert.Equal(1, s.Notices("AdvertCantLoad"));
        Assert.False(ads.darkPanelButtonWatchAd.ActiveSelf);
        // From 3, only the advert closed early was used; giving up on one that never loaded costs
        // nothing.
        Assert.Equal(2, PrefKeys.Mech.Get(s.World.Prefs));
    }

    [Fact]
    public void With_no_adverts_left_the_button_stays_covered()
    {
        using var s = Hangar(mech: 0);
        Assert.False(s.Menu.View.freeCoinsButton!.ActiveSelf);
        Assert.True(s.Adverts.darkPanelButtonWatchAd!.ActiveSelf);
        s.Adverts.ClickedShowRewardedVideo();
        // With a count of 0 no advert is even created, so the press has nothing to show.
        Assert.Empty(s.Ads.Made);
    }

    [Fact]
    public void A_credit_that_cannot_be_stored_is_kept_and_tried_again_until_stored_even_after_leaving()
    {
        using var s = Hangar(mech: 2, gold: 10);
        // Refuses only writes that touch a path under "User/"; the preferences that remember the
        // debt still work.
        s.Database.Fail = true;
        s.Adverts.ClickedShowRewardedVideo();
        s.Ads.Last.Watch(toTheEnd: true);
        s.Hangar.Run(0.05f);
        var owed = s.Adverts.Owed;
        Assert.InRange(owed, GoogleAdsWorker.MinReward, GoogleAdsWorker.MaxReward);
        // Tried again after one second, then two: still owed while the writes fail.
        Assert.True(s.Pump(() => s.Database.Failed >= 1));
        // Just past the first pause of one second, so a second attempt is due.
        s.Hangar.Run(1.1f);
        Assert.True(s.Pump(() => s.Database.Failed >= 2));
        Assert.Equal(owed, s.Adverts.Owed);
        Assert.Equal(10, s.Stored().goldValue);

        // The player leaves the hangar before it is stored: the next visit stores it.
        s.Hangar.Services.Game.Start("hangar");
        // Writes work again only after the hangar was restarted, so the new visit has to pick up
        // the debt. Adverts looks its worker up on each use and therefore reads the new one here.
        s.Database.Fail = false;
        Assert.True(s.Pump(() => s.Adverts.Owed == 0));
        s.Drain();
        // The exact sum shows that the failed attempts added nothing of their own.
        Assert.Equal(10 + owed, s.Stored().goldValue);
    }

    [Fact]
    public void A_hangar_opened_before_the_guest_is_signed_in_still_credits_the_advert()
    {
        using var s = new ShopFixture();
        PrefKeys.Mech.Set(s.World.Prefs, 1);
        // The sign-out and the cleared preferences come before Start, so the hangar opens without
        // a signed-in player.
        s.World.Services.Get<Vorlanx.Services.Auth.IAuthService>()!.SignOut();
        PrefKeys.LoginT.Set(s.World.Prefs, 0);
        // As at a start straight into the hangar: no id is remembered yet.
        s.Hangar.Store(ShopFixture.Profile(gold: 10));
        PrefKeys.BackgroundAnimation.Set(s.World.Prefs, "");
        // Null makes the fixture keep the profile stored above instead of writing one.
        s.Start(null);
        s.Adverts.ClickedShowRewardedVideo();
        s.Ads.Last.Watch(toTheEnd: true);
        s.Hangar.Run(0.05f);
        Assert.True(s.Pump(() => s.Adverts.Owed == 0));
        Assert.InRange(s.Stored().goldValue, 12, 15);
    }

    /// <summary>
    /// In "15 gold, +5 now" the 5 inside 15 belongs to a longer number and is passed over. In "5 of
    /// 5" only the first one is replaced, and a template without a lone 5 comes back unchanged.
    /// </summary>
    [Theory]
    // template, reward -> alert text: only the 5 standing for the reward changes
    [InlineData("+5", 3, "+3")]
    [InlineData("+5 gold for watching!", 2, "+2 gold for watching!")]
    [InlineData("15 gold, +5 now", 4, "15 gold, +4 now")]
    [InlineData("5 of 5", 3, "3 of 5")]
    [InlineData("Gold for watching", 3, "Gold for watching")]
    [InlineData("", 2, "")]
    public void The_reward_alert_replaces_only_the_number_it_means(string template, int reward, string expected) =>
        Assert.Equal(expected, GoogleAdsWorker.RewardText(template, reward));

    [Fact]
    public void The_advert_plays_its_length_in_real_seconds_and_closing_early_forfeits()
    {
        using var s = Hangar(mech: 1);
        var presenter = s.World.Services.Get<IAdvertPresenter>() as AdvertPresenter;
        Assert.NotNull(presenter);
        // Game time stands still from here on, so a countdown that moves must be counting real
        // seconds.
        s.World.Clock.TimeScale = 0;

        var finished = 0;
        var closed = 0;
        var watched = new AdvertPlayback(TimeSpan.FromSeconds(3), () => finished++, () => closed++);
        // Play is called off the main thread, and the overlay is checked only after the hangar has
        // run, when the request has been taken up there.
        var worker = new Thread(() => presenter!.Play(watched));
        worker.Start();
        worker.Join();
        s.Hangar.Run(0.1f);
        Assert.True(presenter!.overlay!.ActiveSelf);
        // The remaining time is rounded up: 2.9 s left reads 3, and after 2.6 s the last 0.4 s
        // reads 1.
        Assert.Equal("Reward in 3 s", presenter.countdownOutput!.Text);
        s.Hangar.Run(2.5f);
        Assert.Equal(0, finished);
        Assert.Equal("Reward in 1 s", presenter.countdownOutput.Text);
        s.Hangar.Run(0.5f);
        Assert.Equal(1, finished);
        Assert.True(presenter.earnedNote!.ActiveSelf);
        presenter.ClickClose();
        Assert.Equal(1, closed);
        Assert.False(presenter.overlay.ActiveSelf);

        var early = new AdvertPlayback(TimeSpan.FromSeconds(3), () => finished++, () => closed++);
        presenter.Play(early);
        s.Hangar.Run(1f);
        presenter.ClickClose();
        // Runs past the full length after closing, to show that the countdown has stopped and pays
        // no late reward.
        s.Hangar.Run(3f);
        Assert.Equal(1, finished);
        Assert.Equal(2, closed);

        // The hangar goes while an advert plays: it is closed, and one that comes later is closed at once.
        var cut = new AdvertPlayback(TimeSpan.FromSeconds(3), () => finished++, () => closed++);
        presenter.Play(cut);
        s.Hangar.Run(0.1f);
        s.Hangar.Services.Game.Start("garage");
        Assert.True(cut.IsClosed);
        Assert.Null(s.World.Services.Get<IAdvertPresenter>());
        // The test still holds the presenter after the hangar has gone. Playing through it must
        // close the advert, or whoever waits for the closing would wait forever.
        var late = new AdvertPlayback(TimeSpan.FromSeconds(3), () => finished++, () => closed++);
        presenter.Play(late);
        s.Hangar.Run(0.1f);
        Assert.True(late.IsClosed);
        // Only the first of the four playbacks ran to its end, so neither the cut nor the late one
        // earned anything.
        Assert.Equal(1, finished);
    }
}

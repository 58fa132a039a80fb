/*
 * Covers the free case from its countdown to its prize. The next free time is stored and compared
 * with a clock; once it has passed, a tap starts the opening and the case locks for a day. Most
 * tests set that time through beforeStart, because the hangar reads it while starting. Others hold
 * back or fail the profile write, take the clock away or rebuild the hangar, to check that the
 * lock and the prize are kept together.
 */
using Vorlanx.Domain;
using Vorlanx.Game.Tests.Hangar;
using Vorlanx.Store;
using Xunit;

namespace Vorlanx.Game.Tests.Cases;

public sealed class FreeCaseTests
{
    [Fact]
    public void A_fresh_installation_waits_a_day_for_its_first_free_case()
    {
        using var f = new CaseFixture();
        f.Start();
        Assert.False(f.Cases.CanOpen);
        // The ten seconds of slack cover the frames that pass while the hangar starts.
        Assert.InRange(f.Cases.seconds, 86_390, 86_400);
        Assert.Matches("^(24:00:00|23:59:[0-5][0-9])$", f.Cases.View.timeOutput!.Text);
        Assert.True(f.Cases.View.darkPanelFreeCase!.ActiveSelf);
        Assert.False(f.Cases.View.freeBadges[0]!.ActiveSelf);
        Assert.Equal(CaseFixture.ClockTime.AddDays(1), f.NextFree()!.Value, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// The extra half second keeps the shown second steady while the start uses up a few frames.
    /// Fractions are cut, not rounded: 59.5 shows 59. The first row is 32400 + 300 + 7 seconds, or
    /// 09:05:07.
    /// </summary>
    [Theory]
    [InlineData(9 * 3600 + 5 * 60 + 7 + 0.5, "09:05:07")]
    [InlineData(59.5, "00:00:59")]
    [InlineData(3600.5, "01:00:00")]
    public void The_countdown_shows_hours_minutes_and_seconds_with_leading_zeros(double left, string text)
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(left));
        Assert.Equal(text, f.Cases.View.timeOutput!.Text);
        Assert.Equal(text, OpenCase.TimeText(f.Cases.hours, f.Cases.mins, f.Cases.secs));
    }

    [Fact]
    public void The_countdown_follows_real_seconds_whatever_the_time_scale_or_frame_rate_and_opens_at_zero()
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(30.5));
        var start = f.Cases.seconds;
        // At a quarter of the speed a countdown on game time would lose about 2.5 seconds in these
        // 10; it must lose 10.
        f.World.Clock.TimeScale = 0.25f;
        f.Run(10);
        Assert.InRange(f.Cases.seconds, start - 11, start - 9);
        var runner = f.Hangar.Services.Game;
        // Longer frames must not change the pace either, so the countdown may not go by the number
        // of frames.
        runner.FrameSeconds = 0.1f;
        f.Run(10);
        Assert.InRange(f.Cases.seconds, start - 21, start - 19);
        // 10 + 10 + 11 = 31 seconds have now run, just past the 30.5 set at the start.
        f.Run(11);
        Assert.True(f.Cases.CanOpen);
        Assert.False(f.Cases.View.darkPanelFreeCase!.ActiveSelf);
        Assert.True(f.Cases.View.freeBadges[0]!.ActiveSelf);
    }

    [Fact]
    public void Opening_the_free_case_pays_its_prize_and_locks_it_for_a_day_one_second_after_the_tap()
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(-60));
        f.Store(CaseFixture.Profile(7));
        Assert.True(f.Cases.CanOpen);
        Assert.True(f.Cases.View.freeBadges[0]!.ActiveSelf);
        // Roll 50 with index 1 is the middle gold prize, worth 3, which takes the 7 gold to 10.
        f.Dice.Then(50, 1);
        var tapped = f.World.Clock.Time;
        f.Cases.TouchedOpenFreeCase();
        f.Cases.TouchedOpenFreeCase();
        Assert.True(f.Hangar.Services.Game.RunUntil(() => !f.Cases.CanOpen, 2));
        // The lock comes one second after the tap; the range allows for the length of a frame.
        Assert.InRange(f.World.Clock.Time - tapped, 0.99, 1.03);
        Assert.True(f.Cases.View.darkPanelFreeCase!.ActiveSelf);
        Assert.Equal(86_400, f.Cases.seconds);
        Assert.Equal("24:00:00", f.Cases.View.timeOutput!.Text);
        // Taken when the lock shows, about a second after the tap. The tolerance of 1.1 seconds
        // below therefore fits a stored time counted from either moment.
        var lockedUntil = f.Cases.Now.AddDays(1);
        f.UntilRevealed();
        // Kept once the prize is stored.
        Assert.Equal(lockedUntil, f.NextFree()!.Value, TimeSpan.FromSeconds(1.1));
        Assert.Equal(10, f.Stored().goldValue);
        Assert.Single(f.Dice.Seeds);
        Assert.True(f.Cases.View.contButton!.ActiveSelf);
        f.Finish();
        f.Cases.TouchedOpenFreeCase();
        // Longer than the one second between tap and lock, so an opening wrongly started by this
        // tap would have had time to pay.
        f.Run(1.5f);
        Assert.Equal(10, f.Stored().goldValue);
    }

    [Fact]
    public void Once_its_prize_is_stored_the_free_case_stays_used_even_when_the_hangar_is_left_at_once()
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(-1));
        f.Store(CaseFixture.Profile(0));
        f.Dice.Then(50, 0);
        var opened = f.Cases.Now;
        f.Cases.TouchedOpenFreeCase();
        f.UntilRevealed();
        // A day from the opening; the frames pumped while the write is on its way move the clock on meanwhile.
        Assert.InRange(f.NextFree()!.Value, opened.AddDays(1).AddSeconds(-2), f.Cases.Now.AddDays(1).AddSeconds(2));

        // The hangar is built anew, before or after the lock showed.
        f.Hangar.Services.Game.Start("hangar");
        // The new OpenCase has to read its clock first; until then CanOpen and seconds say nothing
        // about the stored time.
        Assert.True(f.Pump(() => f.World.FindObjectOfType<OpenCase>() is { HasClock: true }));
        var again = f.World.FindObjectOfType<OpenCase>()!;
        // The old object is gone, so the lock seen here can only come from what was stored
        // together with the prize.
        Assert.False(again.CanOpen);
        Assert.InRange(again.seconds, 86_390, 86_401);
        Assert.Equal(2, f.Stored().goldValue);
    }

    [Fact]
    public void A_free_duplicate_effect_pays_20_without_a_price()
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(-1));
        var effect = f.Cases.View.tables!.strEffects[1];
        f.Store(CaseFixture.Profile(0, "1000|" + effect));
        // Roll 3 falls in the effect group (1 to 4), and index 1 is the effect the profile already
        // owns. It is sold for 20, and with no price to pay the gold goes from 0 to 20.
        f.Dice.Then(3, 1);
        f.Cases.TouchedOpenFreeCase();
        f.UntilRevealed();
        Assert.Equal(20, f.Stored().goldValue);
        Assert.True(f.Cases.View.sellButton!.ActiveSelf);
        Assert.Equal(f.Cases.View.tables.strEffects[1], f.Cases.droppedItemId);
    }

    [Fact]
    public void A_profile_write_slower_than_a_second_still_opens_the_case()
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(-1));
        f.Store(CaseFixture.Profile(0));
        GatedProfileUpdates? gated = null;
        // The gate holds the profile write until the test releases it, so the one-second lock
        // comes first.
        f.Hangar.Services.Wrap(db => gated = new GatedProfileUpdates(db));
        f.Dice.Then(99, 2);
        f.Cases.TouchedOpenFreeCase();
        f.Run(1.5f);
        // The lock does not wait for the write, but the drop does: LastDrop stays null until the
        // prize is stored.
        Assert.False(f.Cases.CanOpen);
        Assert.Null(f.Cases.LastDrop);
        gated!.Gate.SetResult();
        f.UntilRevealed();
        // Roll 99 with index 2 is the largest gold prize, worth 5.
        Assert.Equal(5, f.Stored().goldValue);
        Assert.False(f.Cases.CanOpen);
    }

    /// <summary>
    /// The lock shows before the outcome of the write is known, so a failure has to take it back:
    /// the case opens again, and the stored time and the gold are as before.
    /// </summary>
    [Fact]
    public void A_failed_write_never_uses_up_the_free_case()
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(-1));
        f.Store(CaseFixture.Profile(4));
        var before = PrefKeys.TTT.Get(f.World.Prefs);
        GatedProfileUpdates? gated = null;
        // The gate wraps the failing writes, so the write waits first and fails only once
        // released, after the lock has shown.
        f.Hangar.Services.Wrap(db => gated = new GatedProfileUpdates(new FailingProfileWrites(db)));
        string? error = null;
        f.Cases.OpeningFailed += e => error = e;
        f.Dice.Then(50, 2);
        f.Cases.TouchedOpenFreeCase();
        // The lock shows a second after the tap, then the write fails.
        f.Run(1.2f);
        Assert.False(f.Cases.CanOpen);
        gated!.Gate.SetResult();
        Assert.True(f.Pump(() => error is not null));

        Assert.True(f.Cases.CanOpen);
        Assert.False(f.Cases.View.darkPanelFreeCase!.ActiveSelf);
        Assert.Equal(before, PrefKeys.TTT.Get(f.World.Prefs));
        Assert.Equal(4, f.Stored().goldValue);
        Assert.False(f.Cases.Opening);
    }

    /// <summary>
    /// False starts the hangar without a clock, true with one whose reading fails. The one flag
    /// sets both Fails and withClock, and the player must see the same in either case.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_readable_clock_the_free_case_stays_locked_for_the_visit_and_says_so(bool clockFails)
    {
        using var f = new CaseFixture();
        f.Clock.Fails = clockFails;
        // The free case has been due for an hour, so nothing but the missing clock can keep it
        // locked.
        f.Start(withClock: clockFails, beforeStart: () => f.SetNextFree(-3600));
        // Waits past the empty and "waiting" values, which come before the clock is given up.
        Assert.True(f.Pump(() => f.Cases.ClockProblem.Length > 0 && f.Cases.ClockProblem != "waiting"));
        f.Store(CaseFixture.Profile(0));
        var before = f.StoredJson();
        Assert.False(f.Cases.CanOpen);
        Assert.True(f.Cases.View.darkPanelFreeCase!.ActiveSelf);
        Assert.Equal("NO TIME SIGNAL", f.Cases.View.timeOutput!.Text);
        f.Cases.TouchedOpenFreeCase();
        f.Run(1.5f);
        Assert.Null(f.Cases.LastDrop);
        Assert.Equal(before, f.StoredJson());
        Assert.False(f.Cases.View.freeBadges[0]!.ActiveSelf);
    }

    /// <summary>
    /// The wait can never be longer than a day: a time 30 days ahead is replaced by a fresh 24
    /// hours, and so is a text that is not a date.
    /// </summary>
    [Fact]
    public void A_stored_moment_more_than_a_day_ahead_or_unreadable_starts_a_fresh_day()
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(30 * 86400));
        Assert.InRange(f.Cases.seconds, 86_390, 86_400);
        using var g = new CaseFixture(2);
        g.Start(beforeStart: () => PrefKeys.TTT.Set(g.World.Prefs, "not a date"));
        Assert.InRange(g.Cases.seconds, 86_390, 86_400);
    }
}

using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Time;

namespace Vorlanx.Store;

// The free case's timer: the next moment it opens is stored with the profile's grants, in the same
// write as the prize, and "now" is the network clock's reading plus the unscaled seconds since it was
// read, so neither frame rate nor time scale moves it.
internal sealed partial class OpenCase
{
    public const int FreeCaseSeconds = 24 * 60 * 60;

    /// <summary>Seconds until the free case opens; 0 or less, it can open.</summary>
    public int seconds { get; private set; } = FreeCaseSeconds;
    public int hours { get; private set; }
    public int mins { get; private set; }
    public int secs { get; private set; }
    /// <summary>True while the free case can be opened.</summary>
    public bool CanOpen { get; private set; }

    private DateTime? _clockRead;
    private DateTime? _until;
    private double _clockReadAt;
    private string _clockProblem = "";

    /// <summary>Why the free case is locked for this visit without a countdown; empty once the clock was read.</summary>
    public string ClockProblem => _clockProblem;

    public bool HasClock => _clockRead is not null;

    /// <summary>The network clock's time now; only meaningful once it was read.</summary>
    public DateTime Now => (_clockRead ?? DateTime.MinValue).AddSeconds(World.Clock.UnscaledTime - _clockReadAt);

    /// <summary>The clock's reading, carried forward by the seconds since; null before the clock was read.</summary>
    public DateTime? startTime => _clockRead is null ? null : Now;

    private void ReadClock()
    {
        var clock = World.Services.Get<INetworkClock>();
        var jobs = World.Services.Get<MainThreadJobs>();
        if (clock is null || jobs is null)
        {
            ClockFailed("there is no clock");
            return;
        }
        _clockProblem = "waiting";
        clock.NowAsync().ContinueWith(t => jobs.AddJob(() =>
        {
            if (IsDestroyed) return;
            var result = t.IsCompletedSuccessfully ? t.Result : ClockResult.Failed(t.Exception?.GetBaseException().Message ?? "the read was cancelled");
            if (!result.IsSucceeded)
            {
                ClockFailed(result.Error);
                return;
            }
            ClockArrived(result.Utc);
        }), TaskScheduler.Default);
    }

    private void ClockArrived(DateTime utc)
    {
        _clockRead = utc;
        _clockReadAt = World.Clock.UnscaledTime;
        _clockProblem = "";
        World.Log.LogWarning("startTime = " + utc.ToString("O", CultureInfo.InvariantCulture));
        ControlCheck(true);
    }

    private void ClockFailed(string error)
    {
        _clockProblem = error;
        World.Log.LogWarning($"The time could not be read ({error}); the free case stays locked for this visit.");
        CanOpen = false;
        View.darkPanelFreeCase?.SetActive(true);
        View.timeOutputObject?.SetActive(true);
        if (View.timeOutput is not null) View.timeOutput.Text = Localisation.Of(World).Text("CaseNoClock");
        Badges();
        CasesChanged?.Invoke();
    }

    /// <summary>The free case opens a day from now: stored with the profile's grants.</summary>
    public void SaveTime() => StoreFreeCaseAt(Now.AddDays(1), Session?.Grants.FreeCaseAt);

    private bool _storingTime;

    /// <summary>Stores the moment the free case opens, unless the stored one is no longer <paramref name="expected"/> (another change got there first).</summary>
    private void StoreFreeCaseAt(DateTime at, DateTime? expected)
    {
        if (_storingTime || Session is not { IsSignedIn: true } session) return;
        _storingTime = true;
        session.Change([], (profile, grants, _) => grants.FreeCaseAt == expected ? EconomyStep.Of(profile, grants.WithFreeCaseAt(at)) : null, result =>
        {
            _storingTime = false;
            if (result.Outcome == EconomyOutcome.Failed) World.Log.LogWarning($"The free case's next time could not be stored: {result.Error}");
        });
    }

    /// <summary>
    /// The moment the free case opens again: the one stored with the profile; for a profile that has
    /// none yet, the one an older version kept in the preference "TTT". Null when there is neither.
    /// </summary>
    public DateTime? GetSavedTime()
    {
        if (Session is { HasGrants: true, Grants.FreeCaseAt: { } stored }) return stored;
        if (!World.Prefs.HasKey(PrefKeys.TTT.Name)) return null;
        if (!long.TryParse(PrefKeys.TTT.Get(World.Prefs), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)) return null;
        try
        {
            return DateTime.FromBinary(code).ToUniversalTime();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Works out whether the free case can open. A fresh profile (or a stored moment that cannot be
    /// read, or one more than a day ahead, which only a clock that went back can give) starts a new
    /// day's wait. Waits for the profile's grants to be read first.
    /// </summary>
    /// <param name="startTimer">Kept for the callers' sake: the countdown runs every frame once the clock was read.</param>
    public void ControlCheck(bool startTimer)
    {
        if (_clockRead is null || Session is not { HasGrants: true } session) return;
        var saved = GetSavedTime();
        if (saved is null || saved.Value > Now.AddDays(1).AddSeconds(2))
        {
            saved = Now.AddDays(1);
            StoreFreeCaseAt(saved.Value, session.Grants.FreeCaseAt);
        }
        else if (session.Grants.FreeCaseAt is null)
        {
            // The moment an older version kept in the preferences moves to the profile.
            StoreFreeCaseAt(saved.Value, null);
        }
        _until = saved;
        seconds = SecondsUntil(saved.Value);
        World.Log.Log($"webTime: {Now:O}, savedTime: {saved:O}, difference: {seconds}");
        CanOpen = seconds <= 0;
        View.darkPanelFreeCase?.SetActive(seconds > 0);
        View.timeOutputObject?.SetActive(!CanOpen);
        Split();
        World.Log.Log("ControlCheck ended");
        Badges();
        CasesChanged?.Invoke();
    }

    /// <summary>The profile or its grants changed: the free case's state follows what is stored.</summary>
    private void FreeCaseStateChanged()
    {
        if (!_opening && _clockRead is not null) ControlCheck(false);
    }

    private int SecondsUntil(DateTime moment) => (int)Math.Clamp(Math.Truncate((moment - Now).TotalSeconds), int.MinValue, int.MaxValue);

    /// <summary>Shows the free case locked until <paramref name="until"/>; the moment itself is stored with the opening.</summary>
    private void LockFreeCase(DateTime until)
    {
        _until = until;
        seconds = SecondsUntil(until);
        World.Log.Log($"webTime: {Now:O}, savedTime: {until:O}, difference: {seconds}");
        CanOpen = false;
        View.darkPanelFreeCase?.SetActive(true);
        View.timeOutputObject?.SetActive(true);
        Split();
        Badges();
        CasesChanged?.Invoke();
    }

    protected override void Update()
    {
        if (_clockRead is null || _until is not { } until) return;
        var left = Math.Max(SecondsUntil(until), 0);
        if (left == seconds) return;
        seconds = left;
        if (seconds <= 0 && !CanOpen && !_opening) ControlCheck(false);
        else Split();
    }

    private void Split()
    {
        var s = Math.Max(seconds, 0);
        hours = s / 3600;
        mins = s % 3600 / 60;
        secs = s % 60;
        OutputTime(hours, mins, secs);
    }

    public void OutputTime(int h, int m, int s)
    {
        if (View.timeOutput is not null) View.timeOutput.Text = TimeText(h, m, s);
    }

    /// <summary>Hours, minutes and seconds, each with a leading "0" below 10, joined by ":".</summary>
    public static string TimeText(int h, int m, int s) => string.Create(CultureInfo.InvariantCulture, $"{h:D2}:{m:D2}:{s:D2}");

    private void Badges()
    {
        foreach (var badge in View.freeBadges) badge?.SetActive(CanOpen && !_opening);
    }
}

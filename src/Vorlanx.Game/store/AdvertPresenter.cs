using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Services.Ads;

namespace Vorlanx.Store;

/// <summary>
/// Plays the test advert over the whole screen for its length in real seconds (a paused or slowed
/// game does not stretch it), with a countdown and a close button. Closing before the end forfeits
/// the reward; at the end the playback is finished and the player closes it. Registered in the
/// world's services while the hangar lives; a hangar that goes closes what it plays.
/// </summary>
internal sealed class AdvertPresenter : Behaviour, IAdvertPresenter
{
    public GameObject? overlay { get; set; }
    public UIText? countdownOutput { get; set; }
    public UIImage? progress { get; set; }
    /// <summary>Shown once the advert has played to its end.</summary>
    public GameObject? earnedNote { get; set; }
    /// <summary>Moves across the advert while it plays.</summary>
    public RectTransform? mover { get; set; }
    /// <summary>"Reward in {0} s", by the language.</summary>
    public Func<string> countdownFormat { get; set; } = () => "{0}";

    private readonly object _gate = new();
    private bool _gone;
    private AdvertPlayback? _playing;
    private double _startedAt;

    public AdvertPlayback? Playing => _playing;

    protected override void Awake() => World.Services.Set<IAdvertPresenter>(this);

    protected override void OnDestroy()
    {
        lock (_gate) _gone = true;
        World.Services.Remove<IAdvertPresenter>(this);
        var playing = _playing;
        _playing = null;
        playing?.Close();
    }

    /// <summary>Called by the advert service on a worker thread.</summary>
    public void Play(AdvertPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(playback);
        MainThreadJobs? jobs;
        lock (_gate) jobs = _gone ? null : World.Services.Get<MainThreadJobs>();
        if (jobs is null)
        {
            playback.Close();
            return;
        }
        jobs.AddJob(() => Begin(playback));
    }

    private void Begin(AdvertPlayback playback)
    {
        if (IsDestroyed || _playing is not null)
        {
            playback.Close();
            return;
        }
        _playing = playback;
        _startedAt = World.Clock.UnscaledTime;
        earnedNote?.SetActive(false);
        overlay?.SetActive(true);
        Show(0);
    }

    protected override void Update()
    {
        if (_playing is not { } playing) return;
        var elapsed = World.Clock.UnscaledTime - _startedAt;
        Show(elapsed);
        if (elapsed + 1e-6 >= playing.Length.TotalSeconds && !playing.IsFinished)
        {
            playing.Finish();
            earnedNote?.SetActive(true);
        }
    }

    private void Show(double elapsed)
    {
        if (_playing is not { } playing) return;
        var length = Math.Max(0.001, playing.Length.TotalSeconds);
        var left = Math.Max(0, length - elapsed);
        if (countdownOutput is not null)
            countdownOutput.Text = left > 0
                ? string.Format(CultureInfo.InvariantCulture, countdownFormat(), (int)Math.Ceiling(left - 1e-6))
                : "";
        if (progress is not null) progress.FillAmount = (float)Math.Clamp(elapsed / length, 0, 1);
        if (mover is not null) mover.AnchorMin = mover.AnchorMax = new System.Numerics.Vector2(0.15f + 0.7f * (float)Math.Clamp(elapsed / length, 0, 1), mover.AnchorMin.Y);
    }

    /// <summary>The close button: before the end the reward is forfeited.</summary>
    public void ClickClose()
    {
        var playing = _playing;
        _playing = null;
        overlay?.SetActive(false);
        playing?.Close();
    }
}

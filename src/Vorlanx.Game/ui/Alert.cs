using Vorlanx.Engine;

namespace Vorlanx.Ui;

/// <summary>A notice that shows for a while, fades out and removes itself.</summary>
internal sealed class Alert : Behaviour
{
    public Animator? anim { get; set; }
    public float showTime { get; set; } = 1.5f;
    /// <summary>Seconds of the fade before the notice is removed.</summary>
    public const float FadeSeconds = 0.5f;

    private double _shownAt;
    private double _fadeAt = -1;

    // A pooled notice keeps its fade switch from the start, so no life of it adds one.
    protected override void OnPrepared() => anim?.SetBool("FadeOut", false);

    protected override void Start()
    {
        _shownAt = World.Clock.Time;
        _fadeAt = -1;
        // A pooled notice faded out in its last life.
        if (anim is not null && anim.GetBool("FadeOut")) anim.SetBool("FadeOut", false);
    }

    // Timed from Update rather than a routine: a notice shown again and again makes nothing.
    protected override void Update()
    {
        var now = World.Clock.Time;
        if (_fadeAt < 0)
        {
            if (now + 1e-7 < _shownAt + showTime) return;
            _fadeAt = now;
            anim?.SetBool("FadeOut", true);
            return;
        }
        if (now + 1e-7 >= _fadeAt + FadeSeconds) World.Destroy(GameObject);
    }
}

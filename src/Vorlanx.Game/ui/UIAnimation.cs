using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>
/// The look of a UI element's animator: pops in when it appears, fades while the animator's "FadeOut" bool is set
/// (or once the animator is enabled, for fade-only animators), and slides with "GoBack".
/// </summary>
internal sealed class UIAnimation : Behaviour
{
    public Animator? animator { get; set; }
    public CanvasGroup? group { get; set; }
    public float popIn { get; set; } = 0.18f;
    public bool fadeWhenEnabled { get; set; }
    public float fadeSeconds { get; set; } = 0.5f;
    private double _bornAt;
    private double _fadeFrom = -1;

    protected override void Start()
    {
        _bornAt = World.Clock.Time;
        // A pooled object that faded out last life shows again.
        if (_fadeFrom >= 0 && group is not null) group.Alpha = 1;
        _fadeFrom = -1;
    }

    protected override void Update()
    {
        var now = World.Clock.Time;
        var age = (float)(now - _bornAt);
        if (popIn > 0 && age < popIn * 2)
        {
            var t = Math.Clamp(age / popIn, 0f, 1f);
            var s = t < 1 ? 0.6f + 0.55f * t : 1.15f - 0.15f * Math.Clamp((age - popIn) / popIn, 0f, 1f);
            Transform.LocalScale = new Vector3(s, s, 1);
        }
        var fading = animator is not null && ((fadeWhenEnabled && animator.Enabled) || animator.GetBool("FadeOut") || animator.GetBool("GoBack"));
        if (fading && _fadeFrom < 0) _fadeFrom = now;
        if (_fadeFrom >= 0 && group is not null)
            group.Alpha = 1f - Math.Clamp((float)(now - _fadeFrom) / fadeSeconds, 0f, 1f);
    }
}

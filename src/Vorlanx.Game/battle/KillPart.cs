using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>One kill notice: killer, how, victim; shown for a while, then faded and removed.</summary>
internal sealed class KillPart : Behaviour
{
    /// <summary>How long the notice shows and how its parts are spaced; the notice's template sets its own spacing.</summary>
    public KillPartTuning Tuning { get; set; } = KillPartTuning.Default;
    /// <summary>The names, icons and fade the kill notice's template hands over.</summary>
    public KillPartView View { get; } = new();

    private bool _colorsKept;
    private Engine.Rendering.Color _killerColor, _deadColor;
    private double _shownAt;
    private bool _fading;

    public void Initialize(string killerNickname, string deadNickname, bool ricochet, bool killByMate, bool killByPlayer)
    {
        // A pooled notice is written over: its names start in the colours they were built with.
        if (!_colorsKept)
        {
            _colorsKept = true;
            _killerColor = View.killerText?.Color ?? default;
            _deadColor = View.deadText?.Color ?? default;
        }
        if (View.killerText is not null) { View.killerText.Text = killerNickname; View.killerText.Color = _killerColor; }
        if (View.deadText is not null) { View.deadText.Text = deadNickname; View.deadText.Color = _deadColor; }
        View.ricochetIcon?.SetActive(ricochet);
        View.straightIcon?.SetActive(!ricochet);
        View.arrowIcon?.SetActive(killByPlayer);
        if (killByMate) { if (View.deadText is not null) View.deadText.Color = TankControls.EnemyTeamColor; }
        else if (View.killerText is not null) View.killerText.Color = TankControls.EnemyTeamColor;
        if (View.killer is null || View.killerText is null) return;
        var w = View.killerText.PreferredWidth;
        var x = View.killer.AnchoredPosition.X;
        if (View.icon1 is not null) View.icon1.AnchoredPosition = new Vector2(x + w + Tuning.space1, View.icon1.AnchoredPosition.Y);
        if (View.icon2 is not null) View.icon2.AnchoredPosition = new Vector2(x + w + Tuning.space1, View.icon2.AnchoredPosition.Y);
        if (View.dead is not null) View.dead.AnchoredPosition = new Vector2(x + w + Tuning.space2, View.dead.AnchoredPosition.Y);
        // The notice's backing ends just after the victim's name (and the arrow, when shown).
        if (View.dead is not null && View.deadText is not null && GetComponent<RectTransform>() is { } root)
        {
            var end = View.dead.AnchoredPosition.X + View.deadText.PreferredWidth + (killByPlayer ? 56 : 18);
            root.SizeDelta = new Vector2(end, root.SizeDelta.Y);
        }
    }

    protected override void Awake()
    {
        if (View.anim is not null) View.anim.Enabled = false;
    }

    protected override void Start()
    {
        _shownAt = World.Clock.Time;
        _fading = false;
    }

    /// <summary>Shown for <see cref="KillPartTuning.timeToShowKill"/> seconds, then fading for one, then gone.</summary>
    protected override void Update()
    {
        var age = World.Clock.Time - _shownAt;
        if (!_fading && age + 1e-7 >= Tuning.timeToShowKill)
        {
            _fading = true;
            if (View.anim is not null) View.anim.Enabled = true;
        }
        if (age + 1e-7 >= Tuning.timeToShowKill + 1) World.Destroy(GameObject);
    }
}

/// <summary>How a kill notice is timed and laid out.</summary>
internal sealed record KillPartTuning
{
    public static KillPartTuning Default { get; } = new();

    /// <summary>Seconds the notice shows before it fades (for one more second).</summary>
    public float timeToShowKill { get; init; } = 5;
    /// <summary>Gap from the killer's name to the icon.</summary>
    public int space1 { get; init; } = 16;
    /// <summary>Gap from the killer's name to the victim's.</summary>
    public int space2 { get; init; } = 92;
}

/// <summary>What the kill notice's template links to <see cref="KillPart"/>.</summary>
internal sealed class KillPartView
{
    public UIText? killerText { get; set; }
    public UIText? deadText { get; set; }
    public GameObject? straightIcon { get; set; }
    public GameObject? ricochetIcon { get; set; }
    public GameObject? arrowIcon { get; set; }
    public Animator? anim { get; set; }
    public RectTransform? killer { get; set; }
    public RectTransform? icon1 { get; set; }
    public RectTransform? icon2 { get; set; }
    public RectTransform? dead { get; set; }
}

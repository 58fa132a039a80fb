using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>One kill notice: killer, how, victim; shown for a while, then faded and removed.</summary>
internal sealed class KillPart : Behaviour
{
    public UIText? killerText { get; set; }
    public UIText? deadText { get; set; }
    public GameObject? straightIcon { get; set; }
    public GameObject? ricochetIcon { get; set; }
    public GameObject? arrowIcon { get; set; }
    public float timeToShowKill { get; set; } = 5;
    public Animator? anim { get; set; }
    public int space1 { get; set; } = 16;
    public int space2 { get; set; } = 92;
    public RectTransform? killer { get; set; }
    public RectTransform? icon1 { get; set; }
    public RectTransform? icon2 { get; set; }
    public RectTransform? dead { get; set; }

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
            _killerColor = killerText?.Color ?? default;
            _deadColor = deadText?.Color ?? default;
        }
        if (killerText is not null) { killerText.Text = killerNickname; killerText.Color = _killerColor; }
        if (deadText is not null) { deadText.Text = deadNickname; deadText.Color = _deadColor; }
        ricochetIcon?.SetActive(ricochet);
        straightIcon?.SetActive(!ricochet);
        arrowIcon?.SetActive(killByPlayer);
        if (killByMate) { if (deadText is not null) deadText.Color = TankControls.EnemyTeamColor; }
        else if (killerText is not null) killerText.Color = TankControls.EnemyTeamColor;
        if (killer is null || killerText is null) return;
        var w = killerText.PreferredWidth;
        var x = killer.AnchoredPosition.X;
        if (icon1 is not null) icon1.AnchoredPosition = new Vector2(x + w + space1, icon1.AnchoredPosition.Y);
        if (icon2 is not null) icon2.AnchoredPosition = new Vector2(x + w + space1, icon2.AnchoredPosition.Y);
        if (dead is not null) dead.AnchoredPosition = new Vector2(x + w + space2, dead.AnchoredPosition.Y);
        // The notice's backing ends just after the victim's name (and the arrow, when shown).
        if (dead is not null && deadText is not null && GetComponent<RectTransform>() is { } root)
        {
            var end = dead.AnchoredPosition.X + deadText.PreferredWidth + (killByPlayer ? 56 : 18);
            root.SizeDelta = new Vector2(end, root.SizeDelta.Y);
        }
    }

    protected override void Awake()
    {
        if (anim is not null) anim.Enabled = false;
    }

    protected override void Start()
    {
        _shownAt = World.Clock.Time;
        _fading = false;
    }

    /// <summary>Shown for <see cref="timeToShowKill"/> seconds, then fading for one, then gone.</summary>
    protected override void Update()
    {
        var age = World.Clock.Time - _shownAt;
        if (!_fading && age + 1e-7 >= timeToShowKill)
        {
            _fading = true;
            if (anim is not null) anim.Enabled = true;
        }
        if (age + 1e-7 >= timeToShowKill + 1) World.Destroy(GameObject);
    }
}

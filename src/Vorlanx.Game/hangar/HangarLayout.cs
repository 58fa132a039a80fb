using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Hangar;

/// <summary>
/// Fits the hangar to a narrow (portrait) window: the inventory strip takes the whole width and, while
/// it is open, the play group moves up above it (back down at the bottom when it closes); on a wide
/// window the strip leaves room beside the play group. The profile's replays stand beside its statistics on a
/// wide window and below them on a narrow one.
/// </summary>
internal sealed class HangarLayout : Behaviour
{
    /// <summary>Canvas widths below this count as narrow.</summary>
    public float narrowWidth { get; set; } = 1500;
    public RectTransform? strip { get; set; }
    /// <summary>The strip's width offset on a wide and on a narrow canvas.</summary>
    public float wideStripInset { get; set; } = -488;
    public float narrowStripInset { get; set; } = -48;
    /// <summary>How far the play group moves up on a narrow canvas.</summary>
    public float narrowLift { get; set; } = 320;
    public RectTransform?[] playGroup { get; set; } = [];
    /// <summary>The replays panel, a child of the statistics panel (pivot at its top left).</summary>
    public RectTransform? replays { get; set; }
    public float replaysGap { get; set; } = 16;

    private float[] _baseY = [];
    private bool? _narrow;
    private bool? _lifted;

    protected override void Start() => _baseY = playGroup.Select(r => r?.AnchoredPosition.Y ?? 0).ToArray();

    protected override void LateUpdate()
    {
        var canvas = strip?.Canvas;
        if (canvas is null) return;
        var narrow = canvas.Size.X < narrowWidth;
        var lifted = narrow && strip!.GameObject.ActiveInHierarchy;
        if (narrow != _narrow)
        {
            _narrow = narrow;
            strip!.SizeDelta = strip.SizeDelta with { X = narrow ? narrowStripInset : wideStripInset };
            if (strip.GameObject.GetComponent<HangarScrolling>()?.View.scrollView is { } view) view.Clamp();
            if (replays is not null)
            {
                var anchor = narrow ? new Vector2(0, 0) : new Vector2(1, 1);
                replays.AnchorMin = replays.AnchorMax = anchor;
                replays.AnchoredPosition = narrow ? new Vector2(0, -replaysGap) : new Vector2(replaysGap, 0);
            }
        }
        if (lifted == _lifted) return;
        _lifted = lifted;
        for (var i = 0; i < playGroup.Length; i++)
            if (playGroup[i] is { } r) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, _baseY[i] + (lifted ? narrowLift : 0));
    }
}

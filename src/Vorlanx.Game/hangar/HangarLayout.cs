using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Hangar;

/// <summary>
/// Fits the hangar to a narrow (portrait) window: the inventory strip takes the whole width and the
/// play group moves up above it; on a wide window the strip leaves room beside the play group.
/// </summary>
public sealed class HangarLayout : Behaviour
{
    /// <summary>Canvas widths below this count as narrow.</summary>
    public float narrowWidth = 1500;
    public RectTransform? strip;
    /// <summary>The strip's width offset on a wide and on a narrow canvas.</summary>
    public float wideStripInset = -488, narrowStripInset = -48;
    /// <summary>How far the play group moves up on a narrow canvas.</summary>
    public float narrowLift = 320;
    public RectTransform?[] playGroup = [];

    private float[] _baseY = [];
    private bool? _narrow;

    protected override void Start() => _baseY = playGroup.Select(r => r?.AnchoredPosition.Y ?? 0).ToArray();

    protected override void LateUpdate()
    {
        var canvas = strip?.Canvas;
        if (canvas is null) return;
        var narrow = canvas.Size.X < narrowWidth;
        if (narrow == _narrow) return;
        _narrow = narrow;
        strip!.SizeDelta = strip.SizeDelta with { X = narrow ? narrowStripInset : wideStripInset };
        for (var i = 0; i < playGroup.Length; i++)
            if (playGroup[i] is { } r) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, _baseY[i] + (narrow ? narrowLift : 0));
        if (strip.GameObject.GetComponent<HangarScrolling>()?.scrollView is { } view) view.Clamp();
    }
}

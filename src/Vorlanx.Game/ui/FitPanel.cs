using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>
/// Keeps a panel inside its parent (the window) and below a bar over it: where the room is short the panel is
/// drawn smaller, and it moves from its place only as far as it must.
/// </summary>
internal sealed class FitPanel : Behaviour
{
    /// <summary>The bar the panel stays under; none: the parent's top.</summary>
    public RectTransform? below { get; set; }
    public float margin { get; set; } = 16;

    private Vector2 _home;
    private bool _homeTaken;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rt || Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } parentRt) return;
        if (!_homeTaken)
        {
            _home = rt.AnchoredPosition;
            _homeTaken = true;
        }
        var room = parentRt.LocalRect;
        var top = (below is { } bar && bar.GameObject.ActiveInHierarchy ? bar.CanvasRect.Y : room.YMax) - margin;
        var bottom = room.Y + margin;
        var left = room.X + margin;
        var right = room.XMax - margin;
        rt.AnchoredPosition = _home;
        var rect = rt.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var scale = MathF.Min(1, MathF.Min((top - bottom) / rect.Height, (right - left) / rect.Width));
        scale = MathF.Max(scale, 0.1f);
        Transform.LocalScale = new Vector3(scale, scale, 1);
        // The pivot stays put under a scale: place the scaled box, then move the pivot by what it had to move.
        var pivot = new Vector2(rect.X + rt.Pivot.X * rect.Width, rect.Y + rt.Pivot.Y * rect.Height);
        var x0 = pivot.X - rt.Pivot.X * rect.Width * scale;
        var y0 = pivot.Y - rt.Pivot.Y * rect.Height * scale;
        var w = rect.Width * scale;
        var h = rect.Height * scale;
        var dx = x0 < left ? left - x0 : x0 + w > right ? right - (x0 + w) : 0;
        var dy = y0 < bottom ? bottom - y0 : y0 + h > top ? top - (y0 + h) : 0;
        rt.AnchoredPosition = _home + new Vector2(dx, dy);
    }
}

using System.Numerics;

namespace Vorlanx.Engine.UI;

/// <summary>Places a UI object inside its parent's rectangle by anchors, pivot, position and size.</summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors and pivot at one point of the parent (0–1 on each axis).</summary>
    public RectTransform Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Rectangle in canvas units before scaling.</summary>
    public Rect LocalRect
    {
        get
        {
            var parent = ParentRect();
            var aMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
            var aMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
            var size = aMax - aMin + SizeDelta;
            var pivotPoint = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
            return new Rect(pivotPoint.X - Pivot.X * size.X, pivotPoint.Y - Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Rectangle in canvas units including the scale of this object and its UI parents (about their pivots).</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = LocalRect;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rt = t.GameObject.GetComponent<RectTransform>();
                if (rt is null) break;
                var s = t.LocalScale;
                if (s.X == 1 && s.Y == 1) continue;
                var piv = rt.PivotPoint();
                r = new Rect(piv.X + (r.X - piv.X) * s.X, piv.Y + (r.Y - piv.Y) * s.Y, r.Width * s.X, r.Height * s.Y);
            }
            return r;
        }
    }

    private Vector2 PivotPoint()
    {
        var r = LocalRect;
        return new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
    }

    /// <summary>Moves the object so its pivot sits at a canvas point.</summary>
    public void SetCanvasPosition(Vector2 canvasPoint)
    {
        var parent = ParentRect();
        var aMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        AnchoredPosition = canvasPoint - Vector2.Lerp(aMin, aMax, Pivot);
    }

    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null) return new Rect(0, 0, 1920, 1080);
        var prt = parent.GameObject.GetComponent<RectTransform>();
        if (prt is not null) return prt.LocalRect;
        var canvas = parent.GameObject.GetComponent<Canvas>();
        if (canvas is not null) return canvas.Rect;
        return parent.GameObject.GetComponentInParent<Canvas>()?.Rect ?? new Rect(0, 0, 1920, 1080);
    }
}

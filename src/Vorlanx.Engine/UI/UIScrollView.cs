using System.Numerics;

namespace Vorlanx.Engine.UI;

/// <summary>
/// A clipped viewport over a content rectangle that the pointer drags and the wheel scrolls. The
/// host draws the viewport's descendants only inside the viewport's rectangle. A press that moved
/// further than <see cref="DragThreshold"/> counts as a drag, not a tap (<see cref="WasDragged"/>).
/// </summary>
public sealed class UIScrollView : Behaviour
{
    private RectTransform? _viewport;
    private bool _dragging;
    private Vector2 _last;
    private float _travel;

    /// <summary>The scrolled rectangle, a child of the viewport.</summary>
    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    /// <summary>Canvas units one wheel notch moves the content.</summary>
    public float WheelStep { get; set; } = 120;
    /// <summary>Canvas units the pointer may move during a tap.</summary>
    public float DragThreshold { get; set; } = 14;
    /// <summary>Width and height the content spans from its anchored position; scrolling stops at its ends.</summary>
    public Vector2 ContentSize { get; set; }

    public bool IsDragging => _dragging;
    /// <summary>True from the moment the current (or last) press moved past the threshold until the next press.</summary>
    public bool WasDragged { get; private set; }

    public RectTransform? Viewport => _viewport ??= GetComponent<RectTransform>();

    /// <summary>The viewport's rectangle in canvas units.</summary>
    public Rect ViewRect => Viewport?.CanvasRect ?? default;

    /// <summary>Whether a screen point (pixels, y up) lies inside the viewport.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var canvas = Viewport?.Canvas;
        return canvas is not null && ViewRect.Contains(canvas.ScreenToCanvas(screenPoint));
    }

    protected internal override void Update()
    {
        var input = World.Input;
        var canvas = Viewport?.Canvas;
        if (canvas is null || Content is null) return;
        var p = canvas.ScreenToCanvas(input.PointerPosition);
        if (input.PointerPressed)
        {
            WasDragged = false;
            _dragging = ViewRect.Contains(p);
            _last = p;
            _travel = 0;
        }
        if (_dragging && input.PointerHeld)
        {
            var delta = p - _last;
            _last = p;
            _travel += MathF.Abs(Horizontal ? delta.X : 0) + MathF.Abs(Vertical ? delta.Y : 0);
            if (_travel > DragThreshold) WasDragged = true;
            if (WasDragged) ScrollBy(delta);
        }
        if (!input.PointerHeld) _dragging = false;
        if (input.ScrollDelta != 0 && ViewRect.Contains(p))
        {
            var step = input.ScrollDelta * WheelStep;
            ScrollBy(new Vector2(Horizontal ? step : 0, Vertical ? -step : 0));
        }
        Clamp();
    }

    /// <summary>Moves the content by canvas units on the enabled axes, within its ends.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null) return;
        var pos = Content.AnchoredPosition;
        if (Horizontal) pos.X += delta.X;
        if (Vertical) pos.Y += delta.Y;
        Content.AnchoredPosition = pos;
        Clamp();
    }

    /// <summary>Keeps the content between its start (position 0) and its end at the viewport's far edge.</summary>
    public void Clamp()
    {
        if (Content is null) return;
        var view = Viewport?.LocalRect ?? default;
        var pos = Content.AnchoredPosition;
        if (Horizontal) pos.X = Math.Clamp(pos.X, MathF.Min(0, view.Width - ContentSize.X), 0);
        if (Vertical) pos.Y = Math.Clamp(pos.Y, 0, MathF.Max(0, ContentSize.Y - view.Height));
        Content.AnchoredPosition = pos;
    }
}

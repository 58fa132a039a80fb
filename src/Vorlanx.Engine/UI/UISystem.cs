/*
 * Flattens the active objects of the world's canvases into one back-to-front list and routes
 * pointer presses, drags and releases through it. Collect refills the shared _elements list, and
 * hit tests refill it first, then scan it from the end so that the front element wins.
 * ProcessPointer turns a press into a captured slider or button, held in _slider and _pressed
 * across frames until the drag or press ends. Handlers run through Safe, which logs what they
 * throw.
 */
using System.Numerics;

namespace Vorlanx.Engine.UI;

/// <summary>Draw order and pointer handling for every canvas of the world.</summary>
public sealed partial class UISystem
{
    private readonly World _world;
    /// <summary>
    /// One list, cleared and refilled by each Collect and handed out by Elements without copying; a
    /// hit test made while looping over it would change it mid-loop.
    /// </summary>
    private readonly List<UIElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _found = new();
    private UIButton? _pressed;
    private UISlider? _slider;

    internal UISystem(World world) => _world = world;

    /// <summary>Active UI objects of all canvases, back to front.</summary>
    public IReadOnlyList<UIElement> Elements
    {
        get { Collect(); return _elements; }
    }

    public void Collect()
    {
        _elements.Clear();
        _canvases.Clear();
        _world.FindObjectsOfType(_found);
        foreach (var c in _found)
            if (c.GameObject.GetComponentInParent<Canvas>() == c) _canvases.Add(c);
        // Ascending order puts a canvas with a higher SortingOrder later in the list, so it is
        // drawn over the others and hit first.
        _canvases.Sort(BySortingOrder);
        foreach (var canvas in _canvases)
            foreach (var child in canvas.Transform.Children)
                Walk(canvas, child, 1f, 1f);
    }

    private static readonly Comparison<Canvas> BySortingOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    /// <summary>
    /// Adds a parent before its children, so children lie in front of it. Alpha and scale are
    /// passed by value, so siblings don't affect each other: a group of 0.5 inside a group of 0.5
    /// gives 0.25. An inactive object drops its whole subtree.
    /// </summary>
    private void Walk(Canvas canvas, Transform t, float alpha, float scale)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha *= group.Alpha;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            scale *= t.LocalScale.Y;
            _elements.Add(new UIElement(canvas, rt, rt.CanvasRect, alpha, scale));
        }
        foreach (var child in t.Children) Walk(canvas, child, alpha, scale);
    }

    /// <summary>The topmost element under a screen point that takes the pointer.</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        Collect();
        for (var i = _elements.Count - 1; i >= 0; i--)
            if (TakesPointer(_elements[i], screenPoint)) return _elements[i];
        return null;
    }

    /// <summary>Every element under a screen point that takes the pointer, topmost first, into results (cleared first).</summary>
    public void HitTestAll(Vector2 screenPoint, List<UIElement> results)
    {
        results.Clear();
        Collect();
        for (var i = _elements.Count - 1; i >= 0; i--)
            if (TakesPointer(_elements[i], screenPoint)) results.Add(_elements[i]);
    }

    /// <summary>The element the held pointer went down on, until it is released; null while the pointer is up.</summary>
    public UIElement? PressedElement { get; private set; }

    /// <summary>The slider being dragged by the held pointer, if any.</summary>
    public UISlider? DraggedSlider => _slider;

    private static bool TakesPointer(UIElement e, Vector2 screenPoint)
    {
        var p = e.Canvas.ScreenToCanvas(screenPoint);
        if (!e.Rect.Contains(p)) return false;
        var go = e.RectTransform.GameObject;
        // A group higher up can rule the object out, and an inner group that blocks raycasts does
        // not undo that.
        if (!BlocksRaycasts(go)) return false;
        var img = go.GetComponent<UIImage>();
        var button = go.GetComponent<UIButton>();
        var slider = go.GetComponent<UISlider>();
        // Interactable is not asked here: a button that can't be pressed still takes the pointer
        // and covers what lies behind it.
        return img is { Enabled: true, RaycastTarget: true } || button is { Enabled: true } || slider is { Enabled: true };
    }

    private static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true, BlocksRaycasts: false }) return false;
        }
        return true;
    }

    internal void ProcessPointer(InputState input)
    {
        if (input.PointerPressed)
        {
            var hit = HitTest(input.PointerPosition);
            PressedElement = hit;
            // Searching upwards lets a press on a child, such as a handle image, reach its slider.
            var slider = hit?.RectTransform.GameObject.GetComponentInParent<UISlider>();
            if (slider is { Interactable: true, IsActiveAndEnabled: true })
            {
                _slider = slider;
                slider.IsDragged = true;
            }
            var button = hit?.RectTransform.GameObject.GetComponentInParent<UIButton>();
            if (button is { Interactable: true, IsActiveAndEnabled: true })
            {
                _pressed = button;
                Safe(button.OnPointerDown);
            }
        }
        // Runs in the press frame too, so the value jumps to the pressed point at once.
        if (_slider is not null) DragSlider(input);
        if (input.PointerReleased || !input.PointerHeld) PressedElement = null;
        if (input.PointerReleased && _pressed is not null)
        {
            var button = _pressed;
            _pressed = null;
            if (button.IsActiveAndEnabled) Safe(button.OnPointerUp);
            // Tested afresh because OnPointerUp may have moved or hidden things; a click needs the
            // release to land on the button that was pressed.
            var hit = HitTest(input.PointerPosition);
            if (hit?.RectTransform.GameObject.GetComponentInParent<UIButton>() == button && button is { Interactable: true, IsActiveAndEnabled: true })
                Safe(button.OnClick);
        }
    }

    /// <summary>While held, the pressed slider follows the pointer; on release (or when it goes away) the drag ends.</summary>
    private void DragSlider(InputState input)
    {
        var slider = _slider!;
        // Checked before moving the value, so a slider switched off mid-drag keeps its last one.
        if (!slider.IsActiveAndEnabled || !slider.Interactable || slider.GameObject.IsDestroyed)
        {
            slider.IsDragged = false;
            _slider = null;
            return;
        }
        var canvas = slider.GameObject.GetComponentInParent<Canvas>();
        if (canvas is not null)
        {
            var point = canvas.ScreenToCanvas(input.PointerPosition);
            Safe(() => slider.DragTo(point));
        }
        if (input.PointerReleased || !input.PointerHeld)
        {
            slider.IsDragged = false;
            _slider = null;
        }
    }

    /// <summary>
    /// Keeps a throwing handler from ending the frame: OnClick can still follow a failed
    /// OnPointerUp.
    /// </summary>
    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { _world.Log.LogError($"UI handler failed: {e}"); }
    }
}

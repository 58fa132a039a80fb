using System.Numerics;

namespace Vorlanx.Engine.UI;

/// <summary>Draw order and pointer handling for every canvas of the world.</summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<UIElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _found = new();
    private UIButton? _pressed;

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
        _canvases.Sort(BySortingOrder);
        foreach (var canvas in _canvases)
            foreach (var child in canvas.Transform.Children)
                Walk(canvas, child, 1f);
    }

    private static readonly Comparison<Canvas> BySortingOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    private void Walk(Canvas canvas, Transform t, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha *= group.Alpha;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null) _elements.Add(new UIElement(canvas, rt, rt.CanvasRect, alpha));
        foreach (var child in t.Children) Walk(canvas, child, alpha);
    }

    /// <summary>The topmost element under a canvas point that takes the pointer.</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        Collect();
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            var p = e.Canvas.ScreenToCanvas(screenPoint);
            if (!e.Rect.Contains(p)) continue;
            var go = e.RectTransform.GameObject;
            if (!BlocksRaycasts(go)) continue;
            var img = go.GetComponent<UIImage>();
            var button = go.GetComponent<UIButton>();
            if ((img is { Enabled: true, RaycastTarget: true }) || button is { Enabled: true }) return e;
        }
        return null;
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
            var button = hit?.RectTransform.GameObject.GetComponentInParent<UIButton>();
            if (button is { Interactable: true, IsActiveAndEnabled: true })
            {
                _pressed = button;
                Safe(button.OnPointerDown);
            }
        }
        if (input.PointerReleased && _pressed is not null)
        {
            var button = _pressed;
            _pressed = null;
            if (button.IsActiveAndEnabled) Safe(button.OnPointerUp);
            var hit = HitTest(input.PointerPosition);
            if (hit?.RectTransform.GameObject.GetComponentInParent<UIButton>() == button && button is { Interactable: true, IsActiveAndEnabled: true })
                Safe(button.OnClick);
        }
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { _world.Log.LogError($"UI handler failed: {e}"); }
    }
}

using System.Numerics;

namespace Vorlanx.Engine.UI;

// Keyboard and pad focus: Tab and Shift+Tab go through the buttons in reading order, the arrows go to
// the nearest button that way, Enter presses the focused one, Escape closes the top panel. Only
// buttons a pointer could press now count: active, interactable and not covered at their centre.
public sealed partial class UISystem
{
    private readonly List<UIButton> _candidates = new();

    /// <summary>The button the keyboard or pad is on; null when none is.</summary>
    public UIButton? Focused { get; private set; }

    /// <summary>True from a navigation key until the pointer is used again: the focus is drawn only then.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Whether the arrows, Tab and Enter move and press the focus; a scene turns it off while they steer a tank.</summary>
    public bool Navigation { get; set; } = true;

    /// <summary>Whether Tab moves the focus; a scene that gives Tab a job of its own turns it off.</summary>
    public bool TabNavigation { get; set; } = true;

    /// <summary>The focused button's rectangle in screen pixels (origin bottom left), when one is shown.</summary>
    public Rect? FocusRect
    {
        get
        {
            if (!FocusVisible || Focused is not { } b || !IsCandidate(b, out var rect, out var canvas)) return null;
            var s = canvas.ScaleFactor;
            return new Rect(rect.X * s, rect.Y * s, rect.Width * s, rect.Height * s);
        }
    }

    /// <summary>Puts the focus on a button (shown), as a screen does when it opens.</summary>
    public void Focus(UIButton? button)
    {
        Focused = button;
        FocusVisible = button is not null;
    }

    internal void ProcessKeys(InputState input)
    {
        if (input.PointerPressed) FocusVisible = false;
        if (input.GetKeyDown(Key.Escape) && TopCloser() is { } closer)
        {
            input.Consume(Key.Escape);
            Safe(closer.Run);
        }
        if (!Navigation) return;
        var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        Vector2? direction = input.GetKeyDown(Key.Up) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Down) ? new Vector2(0, -1)
            : input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
            : input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : null;
        var tab = TabNavigation && input.GetKeyDown(Key.Tab);
        var enter = input.GetKeyDown(Key.Enter);
        if (!tab && direction is null && !enter) return;
        Candidates();
        if (Focused is { } current && !_candidates.Contains(current)) Focused = null;
        if (enter)
        {
            if (Focused is { } pressed && FocusVisible)
            {
                input.Consume(Key.Enter);
                Safe(pressed.OnPointerDown);
                Safe(pressed.OnPointerUp);
                if (pressed.IsActiveAndEnabled && pressed.Interactable) Safe(pressed.OnClick);
            }
            return;
        }
        if (_candidates.Count == 0) return;
        if (tab) input.Consume(Key.Tab);
        if (Focused is null || !FocusVisible)
        {
            Focused ??= _candidates[0];
            FocusVisible = true;
            return;
        }
        Focused = tab ? Step(Focused, back ? -1 : 1) : Nearest(Focused, direction!.Value) ?? Focused;
    }

    /// <summary>The buttons the focus may go to, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<UIButton> FocusCandidates
    {
        get
        {
            Candidates();
            return _candidates;
        }
    }

    private void Candidates()
    {
        _candidates.Clear();
        Collect();
        foreach (var e in _elements)
            if (e.RectTransform.GameObject.GetComponent<UIButton>() is { } b) _candidates.Add(b);
        // The cover test walks the canvases again, so it runs over the copy.
        _candidates.RemoveAll(b => !IsCandidate(b, out _, out _));
        _candidates.Sort(ReadingOrder);
    }

    private int ReadingOrder(UIButton a, UIButton b)
    {
        var ca = ScreenCenter(a);
        var cb = ScreenCenter(b);
        // Rows a little apart in height count as one row.
        if (MathF.Abs(ca.Y - cb.Y) > 8) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }

    private static Vector2 ScreenCenter(UIButton b)
    {
        var rt = b.GameObject.GetComponent<RectTransform>();
        var canvas = b.GameObject.GetComponentInParent<Canvas>();
        return rt is null || canvas is null ? Vector2.Zero : rt.CanvasRect.Center * canvas.ScaleFactor;
    }

    private bool IsCandidate(UIButton b, out Rect rect, out Canvas canvas)
    {
        rect = default;
        canvas = null!;
        if (b is not { Focusable: true, Interactable: true, IsActiveAndEnabled: true } || b.GameObject.IsDestroyed) return false;
        if (b.GameObject.GetComponent<RectTransform>() is not { } rt || b.GameObject.GetComponentInParent<Canvas>() is not { } c) return false;
        rect = rt.CanvasRect;
        canvas = c;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        // Reachable only when the pointer would press it at its centre.
        var hit = HitTest(rect.Center * c.ScaleFactor);
        return hit?.RectTransform.GameObject.GetComponentInParent<UIButton>() == b;
    }

    private UIButton Step(UIButton from, int step)
    {
        var i = _candidates.IndexOf(from);
        var n = _candidates.Count;
        return _candidates[((i < 0 ? 0 : i + step) % n + n) % n];
    }

    private UIButton? Nearest(UIButton from, Vector2 direction)
    {
        var origin = ScreenCenter(from);
        UIButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = ScreenCenter(b) - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Straight ahead wins over a little nearer to the side.
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private EscapeCloses? TopCloser()
    {
        Collect();
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var go = _elements[i].RectTransform.GameObject;
            if (go.GetComponent<EscapeCloses>() is { IsActiveAndEnabled: true } closer) return closer;
        }
        return null;
    }
}

/*
 * Drives keyboard focus and Escape handling through whole frames of a headless world. Each test
 * builds a Screen, sets input on its world, runs a frame so the UI reads that input, then checks
 * the focused name, the recorded clicks or the closed panels. Input has to be set before the frame
 * that should see it, which Tap does for a single key. EscapeWatcher plays the part of scene code
 * that polls the same key, to show which presses the UI keeps for itself.
 */
using System.Numerics;
using Vorlanx.Engine.UI;
using Xunit;

namespace Vorlanx.Engine.Tests;

public class UIFocusTests
{
    /// <summary>
    /// A 1920×1080 canvas with a 2×2 grid of buttons (A B over C D), a hidden button, and a panel over
    /// a fifth button E; a click on each is counted under its name.
    /// </summary>
    private sealed class Screen
    {
        public readonly World W = new();
        public readonly GameObject Canvas;
        public readonly Dictionary<string, UIButton> Buttons = new();
        public readonly List<string> Clicks = new();
        public readonly GameObject Panel;

        public Screen()
        {
            Canvas = W.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>();
            Add("A", 100, 600);
            Add("B", 500, 600);
            Add("C", 100, 300);
            Add("D", 500, 300);
            // Sits in the same row as A and B, so it would come third in reading order if inactive
            // buttons were counted.
            Add("Hidden", 900, 600).GameObject.SetActive(false);
            Add("E", 1300, 300);
            // Added after E so that it lies on top. Its image is what covers the button and keeps
            // E out of the focus candidates.
            Panel = Box("Panel", 1200, 200, 400, 300);
            Panel.AddComponent<UIImage>();
        }

        public UIButton Add(string name, float x, float y)
        {
            var button = Box(name, x, y, 200, 80).AddComponent<UIButton>();
            button.Click += () => Clicks.Add(name);
            Buttons[name] = button;
            return button;
        }

        public GameObject Box(string name, float x, float y, float width, float height, GameObject? parent = null)
        {
            var go = W.CreateObject(name, parent ?? Canvas);
            // Anchored at the parent's (0, 0) corner with y growing upwards, so the row at 600 is
            // above the row at 300. Without a parent the box goes straight on the canvas.
            var rt = go.AddComponent<RectTransform>().Anchor(0, 0);
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(width, height);
            return go;
        }

        public void Tap(Key key, bool shift = false)
        {
            // Shift goes down before the frame and up only after it; released earlier, the frame
            // would see a plain Tab.
            if (shift) W.Input.SetKey(Key.LeftShift, true);
            W.Input.TapKey(key);
            W.Frame(0.02f);
            if (shift) W.Input.SetKey(Key.LeftShift, false);
        }

        public string? Focused => W.UI.Focused?.GameObject.Name;
    }

    [Fact]
    public void Tab_goes_through_the_reachable_buttons_in_reading_order_and_back()
    {
        var s = new Screen();
        Assert.Equal(["A", "B", "C", "D"], s.W.UI.FocusCandidates.Select(b => b.GameObject.Name));
        Assert.Null(s.W.UI.FocusRect);
        s.Tap(Key.Tab);
        Assert.Equal("A", s.Focused);
        Assert.True(s.W.UI.FocusVisible);
        Assert.NotNull(s.W.UI.FocusRect);
        var seen = new List<string?>();
        // The focus is already on A, so four more presses give B, C, D and then wrap round to A.
        // Shift+Tab from A wraps the other way, to D.
        for (var i = 0; i < 4; i++)
        {
            s.Tap(Key.Tab);
            seen.Add(s.Focused);
        }
        Assert.Equal(["B", "C", "D", "A"], seen);
        s.Tap(Key.Tab, shift: true);
        Assert.Equal("D", s.Focused);
    }

    [Theory]
    // from, key, to
    [InlineData("A", Key.Right, "B")]
    [InlineData("A", Key.Down, "C")]
    [InlineData("D", Key.Up, "B")]
    [InlineData("D", Key.Left, "C")]
    [InlineData("B", Key.Right, "B")] // nothing further that way: the focus stays
    [InlineData("C", Key.Down, "C")]
    public void The_arrows_go_to_the_nearest_button_that_way(string from, Key key, string to)
    {
        var s = new Screen();
        // Focus is set directly, so the one key press that follows is the only move being tested.
        s.W.UI.Focus(s.Buttons[from]);
        s.Tap(key);
        Assert.Equal(to, s.Focused);
    }

    [Fact]
    public void Enter_presses_the_focused_button_once_and_the_pointer_hides_the_focus()
    {
        var s = new Screen();
        s.Tap(Key.Enter);
        Assert.Empty(s.Clicks);
        // With nothing focused, the first arrow only lands on the first button, A; it does not
        // step on to C.
        s.Tap(Key.Down);
        Assert.Equal("A", s.Focused);
        s.Tap(Key.Enter);
        Assert.Equal(["A"], s.Clicks);
        // The UI has taken the press, so scene code asking in the same frame sees no Enter.
        Assert.False(s.W.Input.GetKeyDown(Key.Enter));

        // Press and release each get their own frame, at a point clear of the buttons, so the
        // pointer hides the focus without adding a click.
        s.W.Input.SetPointer(new Vector2(10, 10), true);
        s.W.Frame(0.02f);
        s.W.Input.SetPointer(new Vector2(10, 10), false);
        s.W.Frame(0.02f);
        Assert.False(s.W.UI.FocusVisible);
        s.Tap(Key.Enter);
        Assert.Equal(["A"], s.Clicks);
        // The first key after the pointer shows the focus where it was.
        s.Tap(Key.Right);
        Assert.Equal("A", s.Focused);
    }

    [Fact]
    public void A_button_that_goes_away_or_is_covered_loses_the_focus()
    {
        var s = new Screen();
        s.W.UI.Focus(s.Buttons["B"]);
        s.Buttons["B"].GameObject.SetActive(false);
        // B was focused when it went inactive, and Tab starts again from A instead of going on to
        // C.
        s.Tap(Key.Tab);
        Assert.Equal("A", s.Focused);
        var cover = s.Box("Cover", 50, 550, 300, 200);
        cover.AddComponent<UIImage>();
        // No frame has run since the cover was added: the candidates and the focus rectangle
        // already reflect it when read. Enter must then not click the covered A.
        Assert.DoesNotContain(s.Buttons["A"], s.W.UI.FocusCandidates);
        Assert.Null(s.W.UI.FocusRect);
        s.Tap(Key.Enter);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void Without_navigation_the_keys_are_left_to_the_scene()
    {
        var s = new Screen();
        s.W.UI.Navigation = false;
        s.W.Input.TapKey(Key.Tab);
        s.W.Frame(0.02f);
        Assert.Null(s.Focused);
        s.W.UI.Navigation = true;
        // Navigation is on again here, so this part shows that the Tab switch alone is enough to
        // leave Tab unused.
        s.W.UI.TabNavigation = false;
        s.W.Input.TapKey(Key.Tab);
        s.W.Frame(0.02f);
        Assert.Null(s.Focused);
    }

    [Fact]
    public void Escape_closes_the_panel_on_top_one_per_press_and_takes_the_press()
    {
        var s = new Screen();
        var lower = s.Box("Lower", 0, 0, 800, 800);
        // No Close callback is given, so Escape deactivates the panel's own object. The upper
        // panel has a callback and hides itself there, which lets the second press reach this one.
        lower.AddComponent<EscapeCloses>();
        var upper = s.Box("Upper", 100, 100, 400, 400);
        var closed = new List<string>();
        upper.AddComponent<EscapeCloses>().Close = () =>
        {
            closed.Add("upper");
            upper.SetActive(false);
        };
        // An image inside the upper panel, with no EscapeCloses of its own, must not stop Escape
        // from reaching the panel around it.
        var child = s.Box("Child", 10, 10, 50, 50, upper);
        child.AddComponent<UIImage>();
        var scene = s.W.CreateObject("Scene").AddComponent<EscapeWatcher>();

        s.Tap(Key.Escape);
        Assert.Equal(["upper"], closed);
        Assert.True(lower.ActiveSelf);
        s.Tap(Key.Escape);
        Assert.False(lower.ActiveSelf);
        Assert.Equal(0, scene.Seen);
        // Both panels are closed by now, so this third press is the first that the scene gets to
        // see.
        s.Tap(Key.Escape);
        Assert.Equal(1, scene.Seen);
    }

    /// <summary>
    /// Reads the key in Update, so Seen stays 0 only if the UI takes the press before the
    /// behaviours update.
    /// </summary>
    private sealed class EscapeWatcher : Behaviour
    {
        public int Seen;

        protected override void Update()
        {
            if (World.Input.GetKeyDown(Key.Escape)) Seen++;
        }
    }
}

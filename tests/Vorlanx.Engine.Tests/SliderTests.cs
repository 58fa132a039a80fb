/*
 * Tests slider dragging, value rules, button clicks, hit testing and the render-scale arithmetic.
 * Fixture builds a canvas with one slider, and Pointer feeds a pointer state to the input and runs
 * a frame so that the UI reacts. Tests then read the slider's value, its fill and handle anchors,
 * its events, and which element the UI holds as pressed. The render-scale test needs no world and
 * calls RenderQuality directly.
 */
using System.Numerics;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Xunit;

namespace Vorlanx.Engine.Tests;

public class SliderTests
{
    /// <summary>A 1920×1080 screen (one pixel per canvas unit) with a slider from x 100 to 500 at y 200–240.</summary>
    private static (World W, UISlider Slider, RectTransform Fill, RectTransform Handle) Fixture(float min = 0, float max = 20, bool whole = true)
    {
        var w = new World();
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = w.CreateObject("Slider", canvas);
        // Anchored to the canvas's corner at (0, 0), so the position and size below are also the
        // screen coordinates that the tests press at.
        var rt = go.AddComponent<RectTransform>().Anchor(0, 0);
        rt.AnchoredPosition = new Vector2(100, 200);
        rt.SizeDelta = new Vector2(400, 40);
        go.AddComponent<UIImage>();
        var fill = w.CreateObject("Fill", go).AddComponent<RectTransform>();
        var handle = w.CreateObject("Handle", go).AddComponent<RectTransform>();
        var s = go.AddComponent<UISlider>();
        s.WholeNumbers = whole;
        s.MaxValue = max;
        s.MinValue = min;
        s.FillRect = fill;
        s.HandleRect = handle;
        return (w, s, fill, handle);
    }

    private static void Pointer(World w, float x, float y, bool held)
    {
        // Input is only read when a frame runs, so a press and its release need one call each;
        // setting both before a single frame would lose the press.
        w.Input.SetPointer(new Vector2(x, y), held);
        w.Frame(0.02f);
    }

    [Theory]
    // pointer x → value on a 0–20 whole-number slider spanning x 100–500
    [InlineData(100, 0)]
    [InlineData(300, 10)]
    [InlineData(380, 14)]
    [InlineData(389, 14)]   // 14.45 snaps to 14
    [InlineData(391, 15)]
    [InlineData(500, 20)]
    [InlineData(40, 0)]     // dragged past an end stays at the end
    [InlineData(900, 20)]
    public void Pressing_and_dragging_set_the_value_along_the_slider(float x, float value)
    {
        var (w, s, fill, handle) = Fixture();
        var changes = new List<float>();
        s.ValueChanged += changes.Add;
        // x 300 is halfway along, (300 - 100) / 400 * 20 = 10, so each case starts with a change
        // to 10 before it drags elsewhere.
        Pointer(w, 300, 220, true);
        Assert.True(s.IsDragged);
        Assert.Same(s.GameObject, w.UI.PressedElement!.Value.RectTransform.GameObject);
        Pointer(w, x, 600, true); // the drag follows the pointer off the slider's height
        Assert.Equal(value, s.Value);
        // Fill and handle follow the value as a fraction of the range: at 14 both anchors sit at
        // 0.7.
        Assert.Equal(value / 20f, fill.AnchorMax.X, 5);
        Assert.Equal(value / 20f, handle.AnchorMin.X, 5);
        Pointer(w, x, 600, false);
        Assert.False(s.IsDragged);
        Assert.Null(w.UI.PressedElement);
        Pointer(w, 120, 220, false); // a released pointer moves nothing
        Assert.Equal(value, s.Value);
        // A drag that ends on 10 repeats the value set by the press, so it raises no second event.
        Assert.Equal(value == 10 ? [10f] : [10f, value], changes);
    }

    [Fact]
    public void A_press_beside_the_slider_or_on_a_disabled_one_changes_nothing()
    {
        var (w, s, _, _) = Fixture();
        s.Value = 5;
        Pointer(w, 300, 400, true);
        // The pointer slides onto the slider while still held, but the press began at y 400,
        // outside it, so no drag starts. Had one started, x 450 would have moved the value to
        // about 17 or 18.
        Pointer(w, 450, 220, true);
        Pointer(w, 450, 220, false);
        Assert.Equal(5, s.Value);
        s.Interactable = false;
        Pointer(w, 450, 220, true);
        Pointer(w, 450, 220, false);
        Assert.Equal(5, s.Value);
    }

    [Fact]
    public void Setting_without_notice_clamps_and_snaps_but_raises_nothing()
    {
        var (_, s, _, _) = Fixture(5, 20);
        var raised = 0;
        s.ValueChanged += _ => raised++;
        s.SetValueWithoutNotify(12.4f);
        Assert.Equal(12, s.Value);
        // NaN falls back to the minimum, 5, rather than being stored or ignored.
        s.SetValueWithoutNotify(float.NaN);
        Assert.Equal(5, s.Value);
        s.SetValueWithoutNotify(99);
        Assert.Equal(20, s.Value);
        Assert.Equal(0, raised);
        s.Value = 20; // no change, no event
        Assert.Equal(0, raised);
        s.Value = 7;
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Buttons_still_click_and_every_hit_is_listed_topmost_first()
    {
        var w = new World();
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var back = w.CreateObject("Back", canvas);
        back.AddComponent<RectTransform>().Stretch();
        back.AddComponent<UIImage>();
        var b = w.CreateObject("Button", back);
        var rt = b.AddComponent<RectTransform>().Anchor(0, 0);
        rt.SizeDelta = new Vector2(100, 100);
        b.AddComponent<UIImage>();
        var button = b.AddComponent<UIButton>();
        var icon = w.CreateObject("Icon", b);
        icon.AddComponent<RectTransform>().Stretch();
        // The icon covers the whole button but is no raycast target, so it neither appears in the
        // hit list nor blocks the click.
        icon.AddComponent<UIImage>().RaycastTarget = false;
        var clicks = 0;
        button.Click += () => clicks++;

        var hits = new List<UIElement>();
        w.UI.HitTestAll(new Vector2(50, 50), hits);
        // The child lies over its parent, so Button comes before Back.
        Assert.Equal(["Button", "Back"], hits.Select(h => h.RectTransform.GameObject.Name));
        Pointer(w, 50, 50, true);
        Pointer(w, 50, 50, false);
        Assert.Equal(1, clicks);
        Assert.Null(w.UI.DraggedSlider);
    }

    [Theory]
    // percent, window → world pass (halves to even)
    [InlineData(70, 1280, 720, 896, 504)]
    [InlineData(40, 1280, 720, 512, 288)]
    [InlineData(100, 800, 1200, 800, 1200)]
    [InlineData(50, 1281, 721, 640, 360)]
    [InlineData(30, 1000, 1000, 400, 400)]   // below the range counts as 40
    [InlineData(120, 1000, 1000, 1000, 1000)]
    public void The_render_scale_sizes_the_world_pass(int percent, int width, int height, int w, int h)
    {
        var q = new RenderQuality { ResolutionPercent = percent };
        // At 50 percent, 1281 × 721 gives 640.5 × 360.5, and both halves round to the even number
        // below: 640 × 360.
        Assert.Equal((w, h), q.ScaledSize(width, height));
    }
}

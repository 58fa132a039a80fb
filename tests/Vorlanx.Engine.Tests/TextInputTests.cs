/*
 * Tests the text field's focus, typing, editing keys, filtering, pasting, caret and submission.
 * Fixture wires a field to its text, placeholder and caret and runs one frame before handing it
 * over. Click, Type and Tap queue input on the world and run frames to deliver it, so each call is
 * complete when it returns. Tests that need several inputs in the same frame, such as Ctrl with V,
 * set them on the input directly.
 */
using System.Numerics;
using Vorlanx.Engine.UI;
using Xunit;

namespace Vorlanx.Engine.Tests;

public class TextInputTests
{
    /// <summary>A 1920×1080 screen with a field from x 100 to 700 at y 500–580 and a button far from it.</summary>
    private static (World W, UITextInput Field, UIText Placeholder) Fixture(int limit = 0)
    {
        var w = new World();
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = w.CreateObject("Field", canvas);
        var rt = go.AddComponent<RectTransform>().Anchor(0, 0);
        rt.AnchoredPosition = new Vector2(100, 500);
        rt.SizeDelta = new Vector2(600, 80);
        go.AddComponent<UIImage>();
        var textGo = w.CreateObject("Text", go);
        textGo.AddComponent<RectTransform>().Stretch();
        var text = textGo.AddComponent<UIText>();
        text.Align = TextAlign.Left;
        var placeholderGo = w.CreateObject("Placeholder", go);
        placeholderGo.AddComponent<RectTransform>().Stretch();
        var placeholder = placeholderGo.AddComponent<UIText>();
        placeholder.Text = "Type here";
        // The caret is a child of the text object, so its anchored position is measured within the
        // text's own rectangle.
        var caretGo = w.CreateObject("Caret", textGo);
        caretGo.AddComponent<RectTransform>().SizeDelta = new Vector2(3, 50);
        var caret = caretGo.AddComponent<UIImage>();
        var field = go.AddComponent<UITextInput>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.Caret = caret;
        // The default limit of 0 leaves the length open: tests that use it type freely.
        field.CharacterLimit = limit;
        var other = w.CreateObject("Elsewhere", canvas);
        var ort = other.AddComponent<RectTransform>().Anchor(0, 0);
        ort.AnchoredPosition = new Vector2(1200, 100);
        other.AddComponent<UIImage>();
        w.Frame(0.02f);
        return (w, field, placeholder);
    }

    private static void Click(World w, float x, float y)
    {
        // Press and release each get a frame, since the field must see the pointer go down and
        // then up.
        w.Input.SetPointer(new Vector2(x, y), true);
        w.Frame(0.02f);
        w.Input.SetPointer(new Vector2(x, y), false);
        w.Frame(0.02f);
    }

    private static void Type(World w, string text)
    {
        w.Input.Type(text);
        w.Frame(0.02f);
    }

    private static void Tap(World w, Key key)
    {
        w.Input.TapKey(key);
        w.Frame(0.02f);
    }

    [Fact]
    public void Typing_waits_for_focus_and_a_press_elsewhere_lets_it_go()
    {
        var (w, field, placeholder) = Fixture();
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        Type(w, "lost");
        // Text typed without focus is dropped, not kept for later: once the field is focused, its
        // content starts at "ab".
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);

        Click(w, 400, 540);
        Assert.True(field.IsFocused);
        Type(w, "ab");
        Type(w, "c");
        Assert.Equal("abc", field.Text);
        Assert.Equal("abc", field.TextComponent!.Text);
        Assert.False(placeholder.Enabled);
        // One event is raised per change and carries the full text, so "ab" typed in a single
        // frame gives one entry, not two.
        Assert.Equal(["ab", "abc"], changes);

        Click(w, 1210, 110);
        Assert.False(field.IsFocused);
        Type(w, "x");
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        var (w, field, _) = Fixture();
        field.Focus();
        Type(w, "abcd");
        Tap(w, Key.Left);
        Tap(w, Key.Left);
        Tap(w, Key.Backspace);   // ab|cd -> a|cd
        Assert.Equal("acd", field.Text);
        Tap(w, Key.Delete);      // a|cd -> a|d
        Assert.Equal("ad", field.Text);
        Type(w, "XY");
        Assert.Equal("aXYd", field.Text);
        // After the two deletions the caret stood at 1, behind the "a"; typing two characters
        // moves it to 3.
        Assert.Equal(3, field.CaretPosition);
        Tap(w, Key.Right);
        Tap(w, Key.Right);       // stays at the end
        Tap(w, Key.Delete);      // nothing after the caret
        Assert.Equal(4, field.CaretPosition);
        Assert.Equal("aXYd", field.Text);

        // A held Backspace repeats after its delay, on unscaled time: a paused game still edits.
        w.Clock.TimeScale = 0;
        w.Input.SetKey(Key.Backspace, true);
        w.Frame(0.02f);
        Assert.Equal("aXY", field.Text);
        // The first frame of the hold removed "d". Passing the delay removes "Y" and passing one
        // interval removes "X", which leaves "a". The small extras push each frame just over its
        // threshold.
        w.Frame(UITextInput.RepeatDelay + 0.01f);
        w.Frame(UITextInput.RepeatInterval + 0.001f);
        // Released before the next frame, so that frame cannot add another repeat.
        w.Input.SetKey(Key.Backspace, false);
        w.Frame(0.02f);
        Assert.Equal("a", field.Text);
    }

    [Theory]
    // typed or pasted text -> the text of a field limited to 6 units
    [InlineData("ab\ncd", "abcd")]
    [InlineData("a\tb\r\nc\u0007d\u2028e", "abcde")]
    [InlineData("abcdefgh", "abcdef")]
    [InlineData("abcde\U0001F600", "abcde")]     // a pair that does not fit is not split
    [InlineData("ab\U0001F600cd", "ab\U0001F600cd")]
    [InlineData("a{lone}b", "ab")]               // a lone half of a pair is dropped
    public void What_a_field_refuses_and_where_it_stops(string input, string expected)
    {
        // Attribute strings are stored as UTF-8, which cannot hold half of a surrogate pair, so
        // the test data carries a marker that is swapped for the real character here.
        input = input.Replace("{lone}", "\uD800", StringComparison.Ordinal);
        var (w, field, _) = Fixture(limit: 6);
        field.Focus();
        Type(w, input);
        // The limit counts UTF-16 units: "abcde" leaves room for one, but the emoji needs two and
        // is left out whole, while "ab", the emoji and "cd" make exactly six.
        Assert.Equal(expected, field.Text);
        // The setter cleans the same way.
        field.Text = input;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_at_the_caret_within_the_limit()
    {
        var (w, field, _) = Fixture(limit: 8);
        var clipboard = new TextClipboard("NAME\r\n12345");
        w.Services.Set<IClipboard>(clipboard);
        field.Focus();
        Type(w, "[]");
        // Steps back between the brackets, so the paste has text on both sides.
        Tap(w, Key.Left);
        w.Input.SetKey(Key.LeftControl, true);
        w.Input.TapKey(Key.V);
        w.Input.Type("v");   // a host that also reports the letter: not typed while Ctrl is held
        w.Frame(0.02f);
        w.Input.SetKey(Key.LeftControl, false);
        w.Frame(0.02f);
        // The line break is removed before the limit applies. The brackets use two of the eight
        // units, so six of "NAME12345" fit, and the closing bracket is kept rather than pushed
        // out.
        Assert.Equal("[NAME12]", field.Text);

        // Nothing to paste, or no clipboard at all, changes nothing.
        field.Text = "";
        field.Focus();
        clipboard.Text = "";
        w.Input.SetKey(Key.RightControl, true);
        w.Input.TapKey(Key.V);
        w.Frame(0.02f);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void The_caret_blinks_on_unscaled_time_at_the_text_end_and_hides_when_unfocused()
    {
        var (w, field, _) = Fixture();
        var caret = field.Caret!;
        Assert.False(caret.Enabled);
        field.Focus();
        Type(w, "WWW");
        Assert.True(caret.Enabled);
        var x = caret.GetComponent<RectTransform>()!.AnchoredPosition.X;
        // The caret sits at the measured width of the text before it, so the expected x comes from
        // the same measurer and font size that the field uses.
        Assert.Equal(w.TextMeasurer.Measure("WWW", field.TextComponent!.FontSize, false), x, 2);

        w.Clock.TimeScale = 0;
        var seen = new HashSet<bool>();
        // A hundred frames make two seconds of real time, long enough to see both phases of the
        // blink. With the time scale at 0, a caret on scaled time would never change.
        for (var i = 0; i < 100; i++)
        {
            w.Frame(0.02f);
            seen.Add(caret.Enabled);
        }
        // False sorts before true, so the reversed order is true, false; both must have been seen.
        Assert.Equal([true, false], seen.Order().Reverse());

        field.Blur();
        w.Frame(0.02f);
        Assert.False(caret.Enabled);
    }

    [Fact]
    public void A_press_on_the_text_puts_the_caret_at_the_nearest_gap()
    {
        var (w, field, _) = Fixture();
        field.Text = "AAAA";
        var a = w.TextMeasurer.Measure("A", field.TextComponent!.FontSize, false);
        // The text is left-aligned from x 100, so this lands 2 units right of the gap after the
        // second "A", and the nearest gap is index 2.
        Click(w, 100 + a * 2 + 2, 540);
        Assert.True(field.IsFocused);
        Assert.Equal(2, field.CaretPosition);
        Type(w, "-");
        Assert.Equal("AA-AA", field.Text);
    }

    [Fact]
    public void Enter_submits_and_a_field_that_is_not_interactable_takes_nothing()
    {
        var (w, field, _) = Fixture();
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        field.Focus();
        Type(w, "go");
        Tap(w, Key.Enter);
        // Enter hands over the text without clearing it; "go" is still in the field at the end of
        // the test.
        Assert.Equal(["go"], submitted);

        // Focus is dropped first, so the click below has to try to win it anew.
        field.Blur();
        field.Interactable = false;
        Click(w, 400, 540);
        Assert.False(field.IsFocused);
        Type(w, "x");
        Assert.Equal("go", field.Text);
    }
}

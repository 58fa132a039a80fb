namespace Vorlanx.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character half an em wide, spaces a quarter.</summary>
    private sealed class HalfEm : IGlyphAdvance
    {
        public float AdvanceEm(int codepoint) => codepoint == ' ' ? 0.25f : codepoint < 32 ? 0 : 0.5f;
    }

    private static List<(string Text, float Width)> Lines(string text, bool wrap, float maxWidth)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, 10, wrap, maxWidth, new HalfEm(), lines);
        return lines.Select(l => (text.Substring(l.Start, l.Length), l.Width)).ToList();
    }

    [Fact]
    public void Newlines_break_lines_and_trailing_spaces_do_not_count()
    {
        Assert.Equal([("ab", 10f), ("cd", 10f)], Lines("ab  \ncd", false, 0));
        Assert.Equal([("", 0f)], Lines("", false, 0));
        Assert.Equal([("a", 5f), ("", 0f), ("b", 5f)], Lines("a\r\n\r\nb", false, 0));
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_that_fits()
    {
        // "aa bb" is 5+5+2.5+5+5 = 22.5 wide; "aa bb cc" would be 35.
        Assert.Equal([("aa bb", 22.5f), ("cc", 10f)], Lines("aa bb cc", true, 25));
        // Several spaces at a break are dropped from both lines.
        Assert.Equal([("aa", 10f), ("bb", 10f)], Lines("aa    bb", true, 14));
    }

    [Fact]
    public void A_word_longer_than_the_box_is_cut_inside_the_word()
    {
        Assert.Equal([("abcd", 20f), ("efgh", 20f), ("i", 5f)], Lines("abcdefghi", true, 20));
        Assert.Equal([("x", 5f), ("abcd", 20f), ("ef", 10f)], Lines("x abcdef", true, 20));
    }

    /// <summary>Thai-like text: letters half an em, marks (as the fonts' chain reports them) none.</summary>
    private sealed class WithMarks : IGlyphAdvance
    {
        public float AdvanceEm(int codepoint) => TextShaper.IsMark(codepoint) || TextShaper.IsInvisible(codepoint) ? 0 : 0.5f;
    }

    [Fact]
    public void Thai_lines_break_at_zero_width_spaces_and_never_between_a_letter_and_its_marks()
    {
        static List<(string, float)> Thai(string text, float maxWidth)
        {
            var lines = new List<TextLine>();
            TextLayout.Layout(text, 10, true, maxWidth, new WithMarks(), lines);
            return lines.Select(l => (text.Substring(l.Start, l.Length), l.Width)).ToList();
        }
        // กำลัง​รอ: the break falls on the zero-width space, which neither line keeps.
        Assert.Equal([("กําลัง", 20f), ("รอ", 10f)], Thai("กําลัง\u200Bรอ", 22));
        Assert.Equal([("กําลัง\u200Bรอ", 30f)], Thai("กําลัง\u200Bรอ", 30));
        // A word too long is cut before the letter that carries the marks, not between them.
        Assert.Equal([("ก", 5f), ("ตั้", 5f), ("ก", 5f)], Thai("กตั้ก", 4));
        Assert.Equal([("กตั้", 10f), ("ก", 5f)], Thai("กตั้ก", 12));
    }

    [Fact]
    public void A_surrogate_pair_is_one_character()
    {
        var text = "a\U0001F600b";
        Assert.Equal(15f, TextLayout.Measure(text, 0, text.Length, 10, new HalfEm()));
        Assert.Equal(0x1F600, TextLayout.Codepoint(text, 1, out var units));
        Assert.Equal(2, units);
        Assert.Equal(0xFFFD, TextLayout.Codepoint("\uD800x", 0, out _));
    }
}

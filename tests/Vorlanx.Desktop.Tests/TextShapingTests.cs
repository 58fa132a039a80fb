using System.Globalization;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop.Tests;

public class TextShapingTests
{
    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4", CultureInfo.InvariantCulture)));

    [Theory]
    // سلام: seen initial, lam-alef one final ligature, meem alone after it
    [InlineData("سلام", "FEB3 FEFC FEE1")]
    // lam with alef madda is one ligature: isolated, final after a joining letter, isolated after dal
    [InlineData("لآ", "FEF5")]
    [InlineData("سلآ", "FEB3 FEF6")]
    [InlineData("دلآ", "FEA9 FEF5")]
    // a haraka on the lam stays with the ligature
    [InlineData("سلَآ", "FEB3 FEF6 064E")]
    // alef madda before lam is no ligature
    [InlineData("آل", "FE81 FEDD")]
    // محمد: initial, medial, medial, final
    [InlineData("محمد", "FEE3 FEA4 FEE4 FEAA")]
    // دار: dal, alef and ra never join the letter after them
    [InlineData("دار", "FEA9 FE8D FEAD")]
    // الإعدادات: alef, lam with hamza-alef, ain initial, dal final, alef, dal, alef, ta alone
    [InlineData("الإعدادات", "FE8D FEF9 FECB FEAA FE8D FEA9 FE8D FE95")]
    // a haraka between two beh keeps them joined and stays in place
    [InlineData("بٍب", "FE91 064D FE90")]
    // hamza and tatweel: hamza never joins; tatweel joins both sides
    [InlineData("بءب", "FE8F FE80 FE8F")]
    [InlineData("بـب", "FE91 0640 FE90")]
    // letters of other scripts break the joins
    [InlineData("بxب", "FE8F 0078 FE8F")]
    public void Arabic_letters_take_their_joined_forms(string text, string forms)
    {
        Assert.Equal(forms, Hex(TextShaper.Shape(text)));
    }

    [Theory]
    // right to left paragraph: the Latin run and the number keep their own order
    [InlineData("ابت 123 xyz", true, "xyz 123 تبا")]
    [InlineData("(ابت)", true, "(تبا)")]                   // brackets mirrored
    [InlineData("ابت 12:30", true, "12:30 تبا")]           // a time stays one number
    // a left-to-right mark keeps a signed percentage in reading order: "-25%", not "%25-"
    [InlineData("تخفيض \u200E-25%", true, "\u200E-25% ضيفخت")]
    // after Arabic letters a number is an Arabic number: the sign stays on its left, as Arabic writes it
    [InlineData("ابت 50%", true, "%50 تبا")]
    [InlineData("abc 50%", false, "abc 50%")]
    // left to right paragraph: only the Arabic run (with the number after it) turns
    [InlineData("score: سلام 12", false, "score: 12 مالس")]
    [InlineData("abc def", false, "abc def")]
    // a mark stays after its letter so it is drawn on it
    [InlineData("بٍت", true, "تبٍ")]
    // a right-to-left mark makes the closing bracket after an Arabic number belong to the Arabic run
    [InlineData("Name: سلام (1)\u200F", false, "Name: \u200F(1) مالس")]
    [InlineData("Name: سلام (1)", false, "Name: 1) مالس)")]
    // an isolate keeps a Latin name with its signs whole inside Arabic ...
    [InlineData("ابت \u2066C++!\u2069", true, "\u2069C++!\u2066 تبا")]
    [InlineData("ابت C++!", true, "!++C تبا")]
    // ... and an Arabic name whole inside Latin text, its "!" on its left
    [InlineData("Player \u2067سلام!\u2069 joined", false, "Player \u2067!مالس\u2069 joined")]
    [InlineData("Player سلام! joined", false, "Player مالس! joined")]
    // a first-strong isolate takes the direction of its first letter; the paragraph skips isolates for its own
    [InlineData("Top: \u2068سلام!\u2069", false, "Top: \u2068!مالس\u2069")]
    [InlineData("Top: \u2066سلام!\u2069", false, "Top: \u2066مالس!\u2069")]
    [InlineData("\u2066abc\u2069 سلام", true, "مالس \u2069abc\u2066")]
    // an isolate left open runs to the end of the line; a closing one without an opening is a neutral
    [InlineData("abc \u2067سلام!", false, "abc \u2067!مالس")]
    [InlineData("ابت\u2069 12", true, "12 \u2069تبا")]
    public void A_line_is_drawn_in_visual_order(string line, bool rtl, string visual)
    {
        Assert.Equal(visual, BidiOrder.Visual(line, 0, line.Length, rtl));
        Assert.Equal(rtl, BidiOrder.StartsRightToLeft(line));
    }

    [Fact]
    public void A_wrapped_line_of_an_arabic_paragraph_takes_the_paragraph_s_direction()
    {
        // The last line holds only a Latin name: its full stop ends the Arabic sentence, on the left.
        var paragraph = "انضم مع PANZER.";
        var rtl = BidiOrder.StartsRightToLeft(paragraph);
        Assert.True(BidiOrder.NeedsOrdering(paragraph, 8, 7, rtl));
        Assert.Equal(".PANZER", BidiOrder.Visual(paragraph, 8, 7, rtl));
        Assert.False(BidiOrder.NeedsOrdering("Join PANZER.", 5, 7, false));
    }

    [Theory]
    [InlineData("انضم إلى شريك", TextAlign.Left, true, TextAlign.Right)]   // an Arabic paragraph is flush right
    [InlineData("انضم إلى شريك", TextAlign.Left, false, TextAlign.Left)]   // a one-line label keeps its place
    [InlineData("انضم إلى شريك", TextAlign.Center, true, TextAlign.Center)]
    [InlineData("Team \u2067انضم\u2069", TextAlign.Left, true, TextAlign.Left)] // a Latin paragraph with Arabic inside
    [InlineData("ทีมของคุณ", TextAlign.Left, true, TextAlign.Left)]
    public void A_wrapped_right_to_left_paragraph_starts_its_lines_at_the_right(string text, TextAlign align, bool wrap, TextAlign drawn)
    {
        Assert.Equal(drawn, TextDrawer.ParagraphAlign(TextShaper.Shape(text), align, wrap));
    }

    [Fact]
    public void A_shaped_arabic_phrase_reads_right_to_left_with_its_latin_word()
    {
        var shaped = TextShaper.Shape("إظهار FPS");
        Assert.Equal("FE87 FEC7 FEEC FE8E FEAD 0020 0046 0050 0053", Hex(shaped));
        Assert.Equal("0046 0050 0053 0020 FEAD FE8E FEEC FEC7 FE87", Hex(BidiOrder.Visual(shaped, 0, shaped.Length, BidiOrder.StartsRightToLeft(shaped))));
    }

    [Fact]
    public void Thai_sara_am_is_split_so_its_ring_sits_under_the_tone_mark()
    {
        Assert.Equal("0E19 0E4D 0E49 0E32", Hex(TextShaper.Shape("น้ำ")));   // น้ำ: ring, tone, then the vowel
        Assert.Equal("0E01 0E4D 0E32", Hex(TextShaper.Shape("กำ")));
        Assert.Equal("0E01 0E34 0E48", Hex(TextShaper.Shape("กิ่")));        // other marks untouched
    }

    [Fact]
    public void Vietnamese_is_composed_so_each_letter_is_one_glyph()
    {
        var decomposed = "Tie\u0302\u0301ng Vie\u0323\u0302t";
        var shaped = TextShaper.Shape(decomposed);
        Assert.Equal("Tiếng Việt", shaped);
        Assert.Equal(10, shaped.Length);
        Assert.DoesNotContain(shaped, c => TextShaper.IsMark(c));
    }

    private static readonly string[] NotoFiles = ["NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf", "NotoSansThai-Regular.ttf"];

    /// <summary>The system's fonts, measured without a window.</summary>
    private static (FontLibrary Fonts, DebugLog Log) Fonts()
    {
        var log = new DebugLog();
        return (FontLibrary.Load(log, forDrawing: false), log);
    }

    [SystemFontFact("NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf", "NotoSansThai-Regular.ttf")]
    public void The_system_fonts_have_every_shaped_glyph_and_thai_marks_take_no_room()
    {
        var (fonts, log) = Fonts();
        using var _ = fonts;
        var chain = fonts.Regular;
        foreach (var phrase in new[] { "في انتظار اللاعبين", "الإعدادات", "سلام", "กำลังรอผู้เล่น", "น้ำ", "Đang chờ người chơi", "ตั้งค่า" })
        {
            var shaped = fonts.Shaped(phrase);
            chain.Ensure(shaped);
            Assert.All(shaped.Where(c => c != ' '), c => Assert.True(chain.Has(c), $"no glyph for U+{(int)c:X4} of {phrase}"));
        }
        Assert.False(log.Contains("drawn as a box"));

        // A word with marks is as wide as its letters alone.
        float W(string s) => fonts.Measure(s, 100, false);
        Assert.Equal(W("ตงคา"), W("ตั้งค่า"), 3);
        Assert.Equal(W("ก"), W("กี่"), 3);
        Assert.Equal(0f, chain.AdvanceEm('\u0E49'));
        Assert.True(W("ก") > 30);
        // Decomposed Vietnamese measures as its composed form; a zero-width space takes no room.
        Assert.Equal(W("Việt"), W("Vie\u0323\u0302t"), 3);
        Assert.Equal(W("กขค"), W("กข\u200Bค"), 3);
        // Lam-alef is one glyph, narrower than lam and alef apart.
        Assert.True(W("لا") < W("ل") + W("ا"));
    }
}

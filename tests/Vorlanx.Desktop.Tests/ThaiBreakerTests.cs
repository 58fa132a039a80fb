namespace Vorlanx.Desktop.Tests;

public class ThaiBreakerTests
{
    private static string Cut(string text) => string.Join("|", ThaiBreaker.Split(text));

    /// <summary>The game's Thai texts, by key.</summary>
    private static IEnumerable<(string Key, string Text)> GameTexts()
    {
        foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Content", "I18n", "th.txt")))
        {
            if (line.StartsWith('#') || line.IndexOf('=') is not (> 0 and var eq)) continue;
            var text = line[(eq + 1)..].Replace("\\n", "\n", StringComparison.Ordinal);
            if (text.Any(c => ThaiBreaker.IsThai(c))) yield return (line[..eq], text);
        }
    }

    [Theory]
    [InlineData("ไม่มีการเชื่อมต่อ", "ไม่มี|การ|เชื่อมต่อ")]
    [InlineData("ทีมของคุณชนะรอบนี้", "ทีม|ของ|คุณ|ชนะ|รอบ|นี้")]
    [InlineData("แสดง FPS และปิง", "แสดง| FPS |และ|ปิง")]
    // the game's loanwords are known words
    [InlineData("บอทขับรถถังให้คุณ", "บอท|ขับ|รถถัง|ให้|คุณ")]
    // sara am with its tone mark and a word ending in it
    [InlineData("น้ำ", "น้ำ")]
    [InlineData("กำลังโหลดแผนที่", "กำลัง|โหลด|แผนที่")]
    // letters no word covers stay one piece beside the words
    [InlineData("ชนะฮฮฮ", "ชนะ|ฮฮฮ")]
    // leading vowels stay with their consonant
    [InlineData("เปิดร้านค้า", "เปิด|ร้านค้า")]
    [InlineData("ใช้ไอเทม", "ใช้|ไอเทม")]
    public void Thai_runs_split_into_dictionary_words(string text, string cuts)
    {
        Assert.Equal(cuts, Cut(text));
        // Drawn text has sara am split into its ring and vowel; the words are the same.
        var shaped = TextShaper.Shape(text);
        Assert.Equal(TextShaper.Shape(cuts), Cut(shaped));
    }

    [Theory]
    [InlineData("กิน", 1, true)]     // a vowel above
    [InlineData("น้ำ", 1, true)]     // a tone mark
    [InlineData("น้ำ", 2, true)]     // sara am
    [InlineData("กา", 1, true)]      // sara aa follows its consonant
    [InlineData("เก", 1, true)]      // a leading vowel keeps its consonant
    [InlineData("กะ", 1, true)]
    [InlineData("กก", 1, false)]
    [InlineData("าก", 1, false)]
    [InlineData("ab", 1, false)]
    [InlineData("e\u0301", 1, true)] // a combining accent of any script
    public void A_line_never_starts_inside_a_cluster(string text, int at, bool inside)
    {
        Assert.Equal(inside, ThaiBreaker.InsideCluster(text, at));
    }

    [Fact]
    public void Every_word_of_the_game_s_thai_texts_is_in_the_word_list_and_the_translator_s_breaks_are_found()
    {
        foreach (var (key, text) in GameTexts())
        {
            Assert.True(ThaiBreaker.AllKnown(text), $"{key}: a Thai word the list lacks in {Cut(text)}");
            // Where the translator put a zero-width space, the breaker finds a word boundary without it, unless the
            // list knows the joined words as one (สองต่อสอง).
            var bare = "";
            var marked = new List<int>();
            foreach (var c in text)
            {
                if (c == '\u200B') { marked.Add(bare.Length); continue; }
                bare += c;
            }
            var starts = ThaiBreaker.WordStarts(bare);
            foreach (var at in marked)
            {
                if (at >= bare.Length || !ThaiBreaker.IsThai(bare[at]) || !ThaiBreaker.IsThai(bare[at - 1]) || starts![at]) continue;
                var (_, word) = Pieces(bare).Last(p => p.Start < at);
                Assert.True(ThaiBreaker.Split(word).Count == 1 && ThaiBreaker.AllKnown(word), $"{key}: no break at {at} of {Cut(bare)}");
            }
        }
    }

    private static IEnumerable<(int Start, string Text)> Pieces(string text)
    {
        var at = 0;
        foreach (var piece in ThaiBreaker.Split(text))
        {
            yield return (at, piece);
            at += piece.Length;
        }
    }

    /// <summary>Letters half an em, marks and invisible characters none (as the fonts' chain reports them).</summary>
    private sealed class WithMarks : IGlyphAdvance
    {
        public float AdvanceEm(int codepoint) =>
            codepoint == '\n' || TextShaper.IsMark(codepoint) || TextShaper.IsInvisible(codepoint) ? 0 : codepoint == ' ' ? 0.25f : 0.5f;
    }

    [Fact]
    public void Every_thai_line_of_the_game_wraps_only_between_words()
    {
        var font = new WithMarks();
        var lines = new List<TextLine>();
        foreach (var (key, raw) in GameTexts())
        {
            var text = TextShaper.Shape(raw);
            var starts = ThaiBreaker.WordStarts(text)!;
            foreach (var width in new[] { 30f, 60f, 100f, 160f })
            {
                TextLayout.Layout(text, 10, true, width, font, lines);
                for (var l = 1; l < lines.Count; l++)
                {
                    var at = lines[l].Start;
                    var before = text[at - 1];
                    if (before is ' ' or '\u200B' or '\n' || starts[at]) continue;
                    // Cut inside a word only when the word (with what sticks to it) alone is wider than the line, and
                    // never inside a cluster.
                    bool Opening(int k) => k <= 0 || k >= text.Length || starts[k] || text[k - 1] is ' ' or '\u200B' or '\n' || text[k] is ' ' or '\u200B' or '\n';
                    int from = at, to = at;
                    while (!Opening(from)) from--;
                    while (!Opening(to)) to++;
                    var word = text[from..to];
                    Assert.True(TextLayout.Measure(word, 0, word.Length, 10, font) > width, $"{key} at {width}: cut inside \"{word}\" at {at}");
                    Assert.False(TextShaper.IsMark(text[at]) || text[at] is '\u0E32' or '\u0E30' or '\u0E33' || text[at - 1] is >= '\u0E40' and <= '\u0E44',
                        $"{key} at {width}: cut inside a cluster at {at}");
                }
            }
        }
    }

    [Fact]
    public void A_thai_sentence_without_spaces_wraps_at_its_words_and_a_long_word_keeps_sara_am_whole()
    {
        var font = new WithMarks();
        var lines = new List<TextLine>();
        List<string> Wrap(string text, float width)
        {
            TextLayout.Layout(text, 10, true, width, font, lines);
            return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
        }
        // ทีมของคุณ (7 letters, 35 wide) fits 40; ชนะรอบนี้ goes to the next line.
        Assert.Equal(["ทีมของคุณ", "ชนะรอบนี้"], Wrap("ทีมของคุณชนะรอบนี้", 40));
        Assert.Equal(["ทีม", "ของ", "คุณ", "ชนะ", "รอบ", "นี้"], Wrap("ทีมของคุณชนะรอบนี้", 16));
        // A word wider than the line is cut, but sara am (drawn as ring and vowel) stays with its consonant.
        var shaped = TextShaper.Shape("กำลัง");
        Assert.Equal([TextShaper.Shape("กำ"), "ลัง"], Wrap(shaped, 10));
    }
}

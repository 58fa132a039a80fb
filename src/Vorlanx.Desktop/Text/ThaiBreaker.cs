using System.Reflection;

namespace Vorlanx.Desktop;

/// <summary>
/// Where a line of Thai may break. Thai writes no spaces between words, so the words are found with a word list
/// (the fewest known words that cover a run; letters no word covers stay together) and a line may break only
/// between two words, never inside a letter's cluster (its vowels and tone marks, sara am, a leading vowel and its
/// consonant).
/// </summary>
public static class ThaiBreaker
{
    private const int CacheLimit = 1024;
    private static readonly Lazy<WordList> Words = new(WordList.Load);
    private static readonly Dictionary<string, bool[]> Cache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    /// <summary>Thai letters, vowels and marks (not its digits, nor paiyannoi and maiyamok, which end a word).</summary>
    public static bool IsThai(int cp) => cp is >= 0x0E01 and <= 0x0E4E and not (0x0E2F or 0x0E46);

    /// <summary>True when a line may not start at index i because it would cut a cluster: a mark (of any script)
    /// or a Thai vowel that follows its consonant, or the consonant after a leading vowel.</summary>
    public static bool InsideCluster(string text, int i)
    {
        if (i <= 0 || i >= text.Length) return false;
        var c = text[i];
        if (char.IsLowSurrogate(c) || TextShaper.IsMark(c)) return true;
        // sara a, sara aa, sara am, lakkhangyao; paiyannoi and maiyamok belong to the word before them
        if (c is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45' or '\u0E2F' or '\u0E46') return true;
        return text[i - 1] is >= '\u0E40' and <= '\u0E44';
    }

    /// <summary>
    /// For each index of the text, whether a Thai word starts there after another Thai word (a line may break
    /// before it); null when the text has no Thai. The same array for the same text: do not change it.
    /// </summary>
    public static bool[]? WordStarts(string text)
    {
        var any = false;
        foreach (var c in text)
            if (IsThai(c)) { any = true; break; }
        if (!any) return null;
        lock (CacheLock)
            if (Cache.TryGetValue(text, out var cached)) return cached;
        var starts = new bool[text.Length];
        for (var i = 0; i < text.Length;)
        {
            if (!IsThai(text[i])) { i++; continue; }
            var end = i;
            while (end < text.Length && IsThai(text[end])) end++;
            foreach (var b in Segment(text, i, end)) starts[b] = true;
            i = end;
        }
        lock (CacheLock)
        {
            if (Cache.Count >= CacheLimit) Cache.Clear();
            Cache[text] = starts;
        }
        return starts;
    }

    /// <summary>The text's Thai runs cut into words (other characters kept as they are, between the words).</summary>
    public static List<string> Split(string text)
    {
        var parts = new List<string>();
        var starts = WordStarts(text);
        var from = 0;
        for (var i = 1; i < text.Length; i++)
        {
            var thaiEdge = IsThai(text[i]) != IsThai(text[i - 1]);
            if (!thaiEdge && starts?[i] != true) continue;
            parts.Add(text[from..i]);
            from = i;
        }
        if (from < text.Length) parts.Add(text[from..]);
        return parts;
    }

    /// <summary>True when every Thai run of the text splits wholly into known words.</summary>
    public static bool AllKnown(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            if (!IsThai(text[i])) { i++; continue; }
            var end = i;
            while (end < text.Length && IsThai(text[end])) end++;
            if (Best(text, i, end).Unknown > 0) return false;
            i = end;
        }
        return true;
    }

    // Word starts inside the run [start, end), in order.
    private static List<int> Segment(string text, int start, int end)
    {
        var (_, from, known) = Best(text, start, end);
        var cuts = new List<int>();
        // Walk back from the end; neighbouring unknown pieces make one unbreakable piece.
        for (var j = end; j > start;)
        {
            var i = from[j - start];
            if (i > start && (known[j - start] || known[i - start])) cuts.Add(i);
            j = i;
        }
        cuts.Reverse();
        return cuts;
    }

    // The best cover of the run: fewest unknown characters, then fewest pieces. from[k] is where the piece ending
    // at start + k begins; known[k] whether that piece is a word.
    private static (int Unknown, int[] From, bool[] Known) Best(string text, int start, int end)
    {
        var words = Words.Value;
        var n = end - start;
        var unknown = new int[n + 1];
        var pieces = new int[n + 1];
        var from = new int[n + 1];
        var known = new bool[n + 1];
        Array.Fill(unknown, int.MaxValue);
        unknown[0] = 0;
        for (var k = 0; k < n; k++)
        {
            if (unknown[k] == int.MaxValue) continue;
            var at = start + k;
            // Known words starting here that end where a cluster ends.
            for (var len = 1; len <= words.Longest && at + len <= end; len++)
            {
                var stop = at + len;
                if (stop < end && InsideCluster(text, stop)) continue;
                if (!words.Contains(text.AsSpan(at, len))) continue;
                Relax(k + len, unknown[k], pieces[k] + 1, at, true);
            }
            // Else one cluster as an unknown piece.
            var next = at + 1;
            while (next < end && InsideCluster(text, next)) next++;
            Relax(next - start, unknown[k] + (next - at), pieces[k] + 1, at, false);
        }
        return (unknown[n], from, known);

        void Relax(int k, int u, int p, int at, bool isWord)
        {
            if (u > unknown[k] || (u == unknown[k] && p >= pieces[k])) return;
            unknown[k] = u;
            pieces[k] = p;
            from[k] = at;
            known[k] = isWord;
        }
    }

    private sealed class WordList
    {
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

        private WordList(HashSet<string> words, int longest)
        {
            _lookup = words.GetAlternateLookup<ReadOnlySpan<char>>();
            Longest = longest;
        }

        public int Longest { get; }

        public bool Contains(ReadOnlySpan<char> word) => _lookup.Contains(word);

        public static WordList Load()
        {
            var words = new HashSet<string>(StringComparer.Ordinal);
            var longest = 0;
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Vorlanx.ThaiWords.txt")
                ?? throw new InvalidOperationException("The Thai word list is missing from the program.");
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                var word = line.Trim();
                if (word.Length == 0 || word[0] == '#') continue;
                words.Add(word);
                longest = Math.Max(longest, word.Length);
                // Drawn text has sara am split (see TextShaper); such a word is known in both forms.
                if (!word.Contains('\u0E33', StringComparison.Ordinal)) continue;
                var shaped = TextShaper.Shape(word);
                words.Add(shaped);
                longest = Math.Max(longest, shaped.Length);
            }
            return new WordList(words, longest);
        }
    }
}

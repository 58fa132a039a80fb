using System.Text;

namespace Vorlanx.Desktop;

/// <summary>
/// The order a line of mixed-direction text is drawn in, left to right, by the Unicode bidirectional algorithm for
/// one paragraph: Arabic and Hebrew runs reversed, Latin runs and numbers kept left to right inside them, signs and
/// separators resolved with their numbers, the direction marks (LRM, RLM, ALM) and the isolates (LRI, RLI, FSI up to
/// PDI) honoured, brackets mirrored in right-to-left runs, marks kept on their letters. The older embeddings and
/// overrides (LRE, RLE, LRO, RLO, PDF) are ignored like other invisible characters.
/// </summary>
public static class BidiOrder
{
    private enum Bc : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, BN, S, WS, ON, LRI, RLI, FSI, PDI }

    private const char Lri = '\u2066', Rli = '\u2067', Fsi = '\u2068', Pdi = '\u2069';

    public static bool IsRightToLeft(int cp) =>
        cp is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFC)
        && !IsDigit(cp) && !IsMark(cp);

    /// <summary>True when the range has a character written right to left, or a mark or isolate that turns text so.</summary>
    public static bool HasRightToLeft(string text, int start, int length)
    {
        for (var i = start; i < start + length; i++)
            if (IsRightToLeft(text[i]) || text[i] is '\u200F' or '\u061C' or Rli or Fsi) return true;
        return false;
    }

    /// <summary>
    /// Whether a line is drawn in another order than its characters: one with right-to-left text in it, and any line
    /// of a right-to-left paragraph (even Latin letters alone: its end stop goes to the left).
    /// </summary>
    public static bool NeedsOrdering(string text, int start, int length, bool paragraphRightToLeft) =>
        paragraphRightToLeft || HasRightToLeft(text, start, length);

    /// <summary>The direction of a paragraph: that of its first letter with a direction outside isolates (left to right when none).</summary>
    public static bool StartsRightToLeft(string text) => FirstStrong(text, 0, text.Length) == Bc.R;

    // The direction of the first strong character of [from, to), skipping isolates; L when none.
    private static Bc FirstStrong(string text, int from, int to)
    {
        var depth = 0;
        for (var i = from; i < to; i++)
        {
            var c = text[i];
            if (c is Lri or Rli or Fsi) { depth++; continue; }
            if (c == Pdi) { if (depth > 0) depth--; continue; }
            if (depth > 0) continue;
            var bc = Classify(text, i);
            if (bc == Bc.L) return Bc.L;
            if (bc is Bc.R or Bc.AL) return Bc.R;
        }
        return Bc.L;
    }

    /// <summary>The characters of text[start, start + length) in drawing order.</summary>
    public static string Visual(string text, int start, int length, bool rightToLeft)
    {
        if (length == 0) return "";
        // Clusters: a base character with its marks (and the low half of a surrogate pair).
        var clusterStart = new List<int>();
        for (var i = start; i < start + length; i++)
            if (clusterStart.Count == 0 || !(IsMark(text[i]) || char.IsLowSurrogate(text[i]))) clusterStart.Add(i);
        var n = clusterStart.Count;
        var types = new Bc[n];
        for (var c = 0; c < n; c++) types[c] = Classify(text, clusterStart[c]);
        var original = (Bc[])types.Clone();

        // Explicit levels: each isolate raises the text inside it to the next level of its direction.
        var paragraph = rightToLeft ? 1 : 0;
        var levels = new int[n];
        var matching = new int[n];
        Array.Fill(matching, -1);
        var stack = new Stack<(int Level, int Opener)>();
        var level = paragraph;
        for (var c = 0; c < n; c++)
        {
            switch (types[c])
            {
                case Bc.LRI or Bc.RLI or Bc.FSI:
                    levels[c] = level;
                    var rtl = types[c] == Bc.RLI
                        || (types[c] == Bc.FSI && FirstStrong(text, clusterStart[c] + 1, IsolateEnd(text, clusterStart[c] + 1, start + length)) == Bc.R);
                    stack.Push((level, c));
                    level = rtl ? (level + 1) | 1 : (level + 2) & ~1;
                    break;
                case Bc.PDI when stack.Count > 0:
                    var (outer, opener) = stack.Pop();
                    matching[opener] = c;
                    level = outer;
                    levels[c] = level;
                    break;
                default:
                    levels[c] = level;
                    break;
            }
        }

        // Each isolating sequence is resolved on its own: the outer one sees an isolate as one neutral.
        Resolve(types, levels, matching, 0, n, paragraph);

        // Spaces, tabs and isolate marks at the end of the line are at the paragraph's level.
        for (var c = n - 1; c >= 0 && original[c] is Bc.WS or Bc.S or Bc.BN or Bc.LRI or Bc.RLI or Bc.FSI or Bc.PDI; c--) levels[c] = paragraph;

        var order = new int[n];
        for (var c = 0; c < n; c++) order[c] = c;
        var highest = levels.Max();
        var lowestOdd = Math.Max(1, levels.Min() | 1);
        for (var l = highest; l >= lowestOdd; l--)
        {
            for (var c = 0; c < n;)
            {
                if (levels[order[c]] < l) { c++; continue; }
                var end = c;
                while (end < n && levels[order[end]] >= l) end++;
                Array.Reverse(order, c, end - c);
                c = end;
            }
        }

        var sb = new StringBuilder(length);
        foreach (var c in order)
        {
            var from = clusterStart[c];
            var to = c + 1 < n ? clusterStart[c + 1] : start + length;
            var odd = levels[c] % 2 == 1;
            sb.Append(odd ? Mirror(text[from]) : text[from]);
            sb.Append(text, from + 1, to - from - 1);
        }
        return sb.ToString();
    }

    // Index of the PDI that closes an isolate whose text starts at from (or end when none does).
    private static int IsolateEnd(string text, int from, int end)
    {
        var depth = 0;
        for (var i = from; i < end; i++)
        {
            if (text[i] is Lri or Rli or Fsi) depth++;
            else if (text[i] == Pdi && depth-- == 0) return i;
        }
        return end;
    }

    // Resolves the weak and neutral types and the levels of the sequence at levels[from] running over [from, to),
    // then of every isolate inside it.
    private static void Resolve(Bc[] types, int[] levels, int[] matching, int from, int to, int outerLevel)
    {
        var seq = new List<int>();
        var inner = new List<(int From, int To)>();
        for (var c = from; c < to; c++)
        {
            seq.Add(c);
            if (types[c] is Bc.LRI or Bc.RLI or Bc.FSI)
            {
                var close = matching[c] < 0 ? to : matching[c];
                if (c + 1 < close) inner.Add((c + 1, close));
                c = close - 1; // the PDI (if any) is added next
            }
        }
        if (seq.Count == 0) return;
        var e = levels[seq[0]];
        var edge = Math.Max(e, outerLevel) % 2 == 1 ? Bc.R : Bc.L;
        var sos = edge;
        var eos = edge;
        var t = seq.Select(c => types[c]).ToArray();
        var m = t.Length;
        bool IsIsolateMark(Bc b) => b is Bc.LRI or Bc.RLI or Bc.FSI or Bc.PDI;

        // W1: a mark or invisible takes the type before it (neutral after an isolate mark).
        for (var k = 0; k < m; k++)
            if (t[k] is Bc.NSM or Bc.BN) t[k] = k == 0 ? sos : IsIsolateMark(t[k - 1]) ? Bc.ON : t[k - 1];
        // W2, W3: a European number after Arabic letters is an Arabic number; Arabic letters are right to left.
        var strong = sos;
        for (var k = 0; k < m; k++)
        {
            if (t[k] is Bc.L or Bc.R or Bc.AL) strong = t[k];
            else if (t[k] == Bc.EN && strong == Bc.AL) t[k] = Bc.AN;
        }
        for (var k = 0; k < m; k++) if (t[k] == Bc.AL) t[k] = Bc.R;
        // W4: one separator between two numbers of a kind joins them.
        for (var k = 1; k + 1 < m; k++)
        {
            if (t[k] == Bc.ES && t[k - 1] == Bc.EN && t[k + 1] == Bc.EN) t[k] = Bc.EN;
            else if (t[k] == Bc.CS && t[k - 1] == t[k + 1] && t[k - 1] is Bc.EN or Bc.AN) t[k] = t[k - 1];
        }
        // W5: terminators (%, currency) next to a European number are part of it.
        for (var k = 0; k < m; k++)
        {
            if (t[k] != Bc.ET) continue;
            var end = k;
            while (end < m && t[end] == Bc.ET) end++;
            if ((k > 0 && t[k - 1] == Bc.EN) || (end < m && t[end] == Bc.EN))
                for (var j = k; j < end; j++) t[j] = Bc.EN;
            k = end - 1;
        }
        // W6, W7: other separators are neutral; a European number after a left-to-right letter is left to right.
        strong = sos;
        for (var k = 0; k < m; k++)
        {
            if (t[k] is Bc.ES or Bc.ET or Bc.CS) t[k] = Bc.ON;
            if (t[k] is Bc.L or Bc.R) strong = t[k];
            else if (t[k] == Bc.EN && strong == Bc.L) t[k] = Bc.L;
        }
        // N1, N2: neutrals between two of one direction (numbers count as right to left) take it, else the sequence's.
        var embedding = e % 2 == 1 ? Bc.R : Bc.L;
        for (var k = 0; k < m;)
        {
            if (!IsNeutral(t[k])) { k++; continue; }
            var end = k;
            while (end < m && IsNeutral(t[end])) end++;
            var before = k == 0 ? sos : AsStrong(t[k - 1]);
            var after = end == m ? eos : AsStrong(t[end]);
            var resolved = before == after ? before : embedding;
            for (var j = k; j < end; j++) t[j] = resolved;
            k = end;
        }
        // I1, I2: implicit levels.
        for (var k = 0; k < m; k++)
        {
            var c = seq[k];
            levels[c] = (e % 2, t[k]) switch
            {
                (0, Bc.R) => e + 1,
                (0, Bc.AN or Bc.EN) => e + 2,
                (1, Bc.L or Bc.EN or Bc.AN) => e + 1,
                _ => e,
            };
        }
        foreach (var (f, to2) in inner) Resolve(types, levels, matching, f, to2, e);
    }

    private static bool IsNeutral(Bc b) => b is Bc.ON or Bc.WS or Bc.S or Bc.LRI or Bc.RLI or Bc.FSI or Bc.PDI;

    private static Bc AsStrong(Bc b) => b is Bc.EN or Bc.AN or Bc.R ? Bc.R : Bc.L;

    private static Bc Classify(string text, int i)
    {
        var c = text[i];
        switch (c)
        {
            case '\u200E': return Bc.L;
            case '\u200F': return Bc.R;
            case '\u061C': return Bc.AL;
            case Lri: return Bc.LRI;
            case Rli: return Bc.RLI;
            case Fsi: return Bc.FSI;
            case Pdi: return Bc.PDI;
            case ' ': return Bc.WS;
            case '\t': return Bc.S;
            case '+' or '-' or '\u2212': return Bc.ES;
            case '%' or '#' or '$' or '\u00B0' or '\u00A3' or '\u20AC' or '\u20BD' or '\u20BA' or '\u066A' or '\u2030': return Bc.ET;
            case ',' or '.' or '/' or ':' or '\u00A0' or '\u060C': return Bc.CS;
        }
        if (c is >= '0' and <= '9' or (>= '\u06F0' and <= '\u06F9')) return Bc.EN;
        if (c is (>= '\u0660' and <= '\u0669') or '\u066B' or '\u066C') return Bc.AN;
        if (IsMark(c)) return Bc.NSM;
        if (TextShaper.IsInvisible(c) || c is (>= '\u202A' and <= '\u202E')) return Bc.BN;
        if (c is (>= '\u0590' and <= '\u05FF') or (>= '\u07C0' and <= '\u085F') or (>= '\uFB1D' and <= '\uFB4F')) return Bc.R;
        if (IsRightToLeft(c)) return Bc.AL;
        return char.IsLetter(text, i) || char.IsHighSurrogate(c) ? Bc.L : Bc.ON;
    }

    private static bool IsDigit(int cp) => cp is (>= '0' and <= '9') or (>= 0x660 and <= 0x669) or (>= 0x6F0 and <= 0x6F9);

    private static bool IsMark(int cp) => TextShaper.IsMark(cp);

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };
}

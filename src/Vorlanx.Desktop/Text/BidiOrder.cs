using System.Globalization;
using System.Text;

namespace Vorlanx.Desktop;

/// <summary>
/// The order a line of mixed-direction text is drawn in, left to right: Arabic and Hebrew runs reversed, Latin
/// runs and numbers kept left to right inside them, marks kept on their letters, brackets mirrored in
/// right-to-left runs. A reduced form of the Unicode bidirectional algorithm without explicit embeddings.
/// </summary>
public static class BidiOrder
{
    private enum Dir : byte { Neutral, Left, Right, Number }

    public static bool IsRightToLeft(int cp) =>
        cp is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFC)
        && !IsDigit(cp) && !IsMark(cp);

    /// <summary>True when any character of the range is written right to left.</summary>
    public static bool HasRightToLeft(string text, int start, int length)
    {
        for (var i = start; i < start + length; i++)
            if (IsRightToLeft(text[i])) return true;
        return false;
    }

    /// <summary>The direction of a paragraph: that of its first letter with a direction (left to right when none).</summary>
    public static bool StartsRightToLeft(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var d = Strong(text, i);
            if (d == Dir.Right) return true;
            if (d == Dir.Left) return false;
        }
        return false;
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
        var dirs = new Dir[n];
        for (var c = 0; c < n; c++) dirs[c] = Classify(text, clusterStart[c]);

        // Separators between two digits belong to the number; a number after a Latin letter is Latin.
        for (var c = 1; c + 1 < n; c++)
            if (dirs[c] == Dir.Neutral && dirs[c - 1] == Dir.Number && dirs[c + 1] == Dir.Number && text[clusterStart[c]] is '.' or ',' or ':' or '/')
                dirs[c] = Dir.Number;
        // A percent or currency sign next to a number is part of it ("25%").
        for (var changed = true; changed;)
        {
            changed = false;
            for (var c = 0; c < n; c++)
            {
                if (dirs[c] != Dir.Neutral || !IsTerminator(text[clusterStart[c]])) continue;
                if ((c > 0 && dirs[c - 1] == Dir.Number) || (c + 1 < n && dirs[c + 1] == Dir.Number))
                {
                    dirs[c] = Dir.Number;
                    changed = true;
                }
            }
        }
        var lastStrong = rightToLeft ? Dir.Right : Dir.Left;
        for (var c = 0; c < n; c++)
        {
            if (dirs[c] is Dir.Left or Dir.Right) lastStrong = dirs[c];
            else if (dirs[c] == Dir.Number && lastStrong == Dir.Left) dirs[c] = Dir.Left;
        }

        // Neutrals take the direction around them when both sides agree (numbers count as right to left),
        // else the paragraph's.
        var paragraph = rightToLeft ? Dir.Right : Dir.Left;
        for (var c = 0; c < n;)
        {
            if (dirs[c] != Dir.Neutral) { c++; continue; }
            var end = c;
            while (end < n && dirs[end] == Dir.Neutral) end++;
            var before = c == 0 ? paragraph : AsStrong(dirs[c - 1]);
            var after = end == n ? paragraph : AsStrong(dirs[end]);
            var resolved = before == after ? before : paragraph;
            for (var k = c; k < end; k++) dirs[k] = resolved;
            c = end;
        }

        var baseLevel = rightToLeft ? 1 : 0;
        var levels = new int[n];
        for (var c = 0; c < n; c++)
        {
            levels[c] = dirs[c] switch
            {
                Dir.Right => 1,
                Dir.Number => 2,
                _ => baseLevel == 0 ? 0 : 2,
            };
        }
        // Spaces at the end of the line are at the paragraph's level.
        for (var c = n - 1; c >= 0 && char.IsWhiteSpace(text[clusterStart[c]]); c--) levels[c] = baseLevel;

        var order = new int[n];
        for (var c = 0; c < n; c++) order[c] = c;
        var highest = levels.Max();
        for (var level = highest; level >= 1; level--)
        {
            for (var c = 0; c < n;)
            {
                if (levels[order[c]] < level) { c++; continue; }
                var end = c;
                while (end < n && levels[order[end]] >= level) end++;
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

    private static Dir AsStrong(Dir d) => d == Dir.Number ? Dir.Right : d;

    private static Dir Classify(string text, int i)
    {
        var c = text[i];
        if (IsDigit(c)) return Dir.Number;
        return Strong(text, i);
    }

    private static Dir Strong(string text, int i)
    {
        var c = text[i];
        // The invisible direction marks: left-to-right, right-to-left and the Arabic letter mark.
        if (c == '\u200E') return Dir.Left;
        if (c is '\u200F' or '\u061C') return Dir.Right;
        if (IsRightToLeft(c)) return Dir.Right;
        if (IsDigit(c) || IsMark(c)) return Dir.Neutral;
        return char.IsLetter(text, i) ? Dir.Left : Dir.Neutral;
    }

    private static bool IsTerminator(char c) => c is '%' or '\u066A' or '\u2030' or '+' or '#' or '$' or '\u00B0' or '\u20AC' or '\u00A3';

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

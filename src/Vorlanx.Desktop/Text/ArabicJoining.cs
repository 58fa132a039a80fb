using System.Text;

namespace Vorlanx.Desktop;

/// <summary>
/// Arabic letters joined into their positional forms (isolated, final, initial, medial), written with the
/// presentation forms every Arabic font maps, and lam followed by alef made one ligature.
/// </summary>
public static class ArabicJoining
{
    private enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // First presentation form (isolated) of each letter U+0621..U+064A; 0 for the non-letters in that block.
    private static readonly int[] FirstForm = new int[0x64A - 0x621 + 1];
    private static readonly Joining[] Kind = new Joining[0x64A - 0x621 + 1];

    static ArabicJoining()
    {
        // Right-joining letters (alef, dal, ra, waw, ta marbuta and their kin) have two forms, the rest four,
        // laid out in letter order from U+FE81.
        var right = new HashSet<int> { 0x622, 0x623, 0x624, 0x625, 0x627, 0x629, 0x62F, 0x630, 0x631, 0x632, 0x648, 0x649 };
        FirstForm[0] = 0xFE80;
        Kind[0] = Joining.None; // hamza
        var next = 0xFE81;
        for (var cp = 0x622; cp <= 0x64A; cp++)
        {
            if (cp is >= 0x63B and <= 0x640) { Kind[cp - 0x621] = cp == 0x640 ? Joining.Causing : Joining.None; continue; }
            FirstForm[cp - 0x621] = next;
            var isRight = right.Contains(cp);
            Kind[cp - 0x621] = isRight ? Joining.Right : Joining.Dual;
            next += isRight ? 2 : 4;
        }
    }

    public static bool IsArabicLetter(int cp) => cp is >= 0x621 and <= 0x64A && FirstForm[cp - 0x621] != 0;

    /// <summary>True when the text has a character this class changes.</summary>
    public static bool Applies(string text)
    {
        foreach (var c in text)
            if (c is >= '\u0621' and <= '\u064A') return true;
        return false;
    }

    /// <summary>The text with every Arabic letter in its joined form (logical order kept).</summary>
    public static string Shape(string text)
    {
        if (!Applies(text)) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsArabicLetter(c)) { sb.Append(c); continue; }
            var joinsBefore = JoinsForward(text, Previous(text, i));
            // Lam with a following alef: one glyph, isolated or final.
            var after = Next(text, i);
            if (c == '\u0644' && after >= 0 && LamAlef(text[after]) is var lig and > 0)
            {
                sb.Append((char)(lig + (joinsBefore ? 1 : 0)));
                for (var k = i + 1; k < after; k++) sb.Append(text[k]); // marks on the lam
                i = after;
                continue;
            }
            var kind = Kind[c - 0x621];
            var joinsAfter = kind == Joining.Dual && after >= 0 && JoinsBackward(text[after]);
            var form = kind switch
            {
                Joining.None => 0,
                Joining.Right => joinsBefore ? 1 : 0,
                _ => (joinsBefore, joinsAfter) switch
                {
                    (true, true) => 3,
                    (false, true) => 2,
                    (true, false) => 1,
                    _ => 0,
                },
            };
            sb.Append((char)(FirstForm[c - 0x621] + form));
        }
        return sb.ToString();
    }

    // Ligature (isolated form) of lam with this alef; 0 when it is no alef.
    private static int LamAlef(char alef) => alef switch
    {
        '\u0622' => 0xFEF5,
        '\u0623' => 0xFEF7,
        '\u0625' => 0xFEF9,
        '\u0627' => 0xFEFB,
        _ => 0,
    };

    private static Joining KindOf(char c)
    {
        if (c is >= '\u0621' and <= '\u064A') return Kind[c - 0x621];
        return IsTransparent(c) ? Joining.Transparent : Joining.None;
    }

    /// <summary>Harakat and other marks that sit on a letter without breaking its joins.</summary>
    public static bool IsTransparent(int c) => c is (>= 0x610 and <= 0x61A) or (>= 0x64B and <= 0x65F) or 0x670 or (>= 0x6D6 and <= 0x6ED);

    // Index of the nearest non-transparent character before/after i, or -1.
    private static int Previous(string text, int i)
    {
        for (var k = i - 1; k >= 0; k--)
            if (!IsTransparent(text[k])) return k;
        return -1;
    }

    private static int Next(string text, int i)
    {
        for (var k = i + 1; k < text.Length; k++)
            if (!IsTransparent(text[k])) return k;
        return -1;
    }

    private static bool JoinsForward(string text, int index) =>
        index >= 0 && KindOf(text[index]) is Joining.Dual or Joining.Causing;

    private static bool JoinsBackward(char c) => KindOf(c) is Joining.Dual or Joining.Right or Joining.Causing;
}

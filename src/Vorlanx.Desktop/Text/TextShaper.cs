using System.Globalization;
using System.Text;

namespace Vorlanx.Desktop;

/// <summary>
/// Prepares text for layout: composed (NFC) form, so Vietnamese letters with two marks are one glyph; Arabic letters
/// joined; Thai sara am split so a tone mark sits above its ring. The result keeps the logical order (see
/// <see cref="BidiOrder"/> for the drawing order of a line).
/// </summary>
public static class TextShaper
{
    private const char SaraAm = '\u0E33';
    private const char Nikhahit = '\u0E4D';
    private const char SaraAa = '\u0E32';

    public static string Shape(string text)
    {
        if (text.Length == 0) return text;
        var s = text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);
        if (s.Contains(SaraAm)) s = SplitSaraAm(s);
        return ArabicJoining.Shape(s);
    }

    /// <summary>A mark drawn on the character before it, with no advance of its own.</summary>
    public static bool IsMark(int cp)
    {
        if (cp < 0x300) return false;
        if (cp is 0xE31 or (>= 0xE34 and <= 0xE3A) or (>= 0xE47 and <= 0xE4E)) return true;
        if (cp > 0xFFFF) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory((char)cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Characters that take no room and draw nothing: zero-width space and joiners, direction marks,
    /// embeddings and isolates, BOM.</summary>
    public static bool IsInvisible(int cp) => cp is (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0x2060 or 0xFEFF or 0x061C;

    /// <summary>A point where a line may break without a space (Thai words are separated this way).</summary>
    public static bool IsBreakOpportunity(int cp) => cp == 0x200B;

    /// <summary>Thai marks above a consonant that push a following tone mark higher.</summary>
    public static bool IsThaiUpperVowel(int cp) => cp is 0xE31 or (>= 0xE34 and <= 0xE37) or 0xE47 or Nikhahit;

    /// <summary>Thai tone marks and the cancellation mark, which sit above any upper vowel.</summary>
    public static bool IsThaiTone(int cp) => cp is >= 0xE48 and <= 0xE4C;

    // consonant [tone] sara-am → consonant nikhahit [tone] sara-aa
    private static string SplitSaraAm(string s)
    {
        var sb = new StringBuilder(s.Length + 4);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c != SaraAm || i == 0) { sb.Append(c); continue; }
            var tones = 0;
            while (tones < sb.Length && IsThaiTone(sb[sb.Length - 1 - tones])) tones++;
            sb.Insert(sb.Length - tones, Nikhahit);
            sb.Append(SaraAa);
        }
        return sb.ToString();
    }
}

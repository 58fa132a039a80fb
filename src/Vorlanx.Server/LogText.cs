using System.Globalization;
using System.Text;

namespace Vorlanx.Server;

/// <summary>Makes text from a peer safe to put in a log line: one line, every control character visible.</summary>
public static class LogText
{
    /// <summary>Escapes backslashes and control characters (<c>\n</c>, <c>\r</c>, <c>\t</c>, else <c>\xNN</c> or
    /// <c>\uNNNN</c>), so a peer's text can neither end the line nor pass for an escape.</summary>
    public static string Peer(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!NeedsEscape(text, escapeBackslash: true)) return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c == '\\') b.Append(@"\\");
            else Append(b, c);
        }
        return b.ToString();
    }

    /// <summary>A whole line with its control characters escaped (backslashes kept), so nothing can split it.</summary>
    public static string Line(string? line)
    {
        if (string.IsNullOrEmpty(line)) return line ?? "";
        if (!NeedsEscape(line, escapeBackslash: false)) return line;
        var b = new StringBuilder(line.Length + 8);
        foreach (var c in line) Append(b, c);
        return b.ToString();
    }

    private static bool NeedsEscape(string text, bool escapeBackslash)
    {
        foreach (var c in text)
            if (IsControl(c) || (escapeBackslash && c == '\\')) return true;
        return false;
    }

    // Line and paragraph separators end a line in some viewers too.
    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';

    private static void Append(StringBuilder b, char c)
    {
        if (!IsControl(c))
        {
            b.Append(c);
            return;
        }
        switch (c)
        {
            case '\n': b.Append(@"\n"); break;
            case '\r': b.Append(@"\r"); break;
            case '\t': b.Append(@"\t"); break;
            default:
                b.Append(c <= 0xFF ? @"\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture) : @"\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
                break;
        }
    }
}

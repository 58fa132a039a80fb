using System.Text;

namespace Vorlanx.Services.Database;

/// <summary>
/// Checks paths and keys of the JSON tree. A path is one or more keys joined by "/"; a key is
/// non-empty, at most <see cref="MaxKeyBytes"/> bytes of UTF-8, and holds none of
/// "." "$" "#" "[" "]" "/" or control characters, so no path can reach outside its node.
/// </summary>
public static class DbPath
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    /// <summary>Splits a valid path into its keys, or gives the reason it is not valid.</summary>
    public static bool TryParse(string? path, out string[] keys, out string error)
    {
        keys = [];
        if (string.IsNullOrEmpty(path))
        {
            error = "The path is empty.";
            return false;
        }
        var parts = path.Split('/');
        if (parts.Length > MaxDepth)
        {
            error = $"The path '{path}' is deeper than {MaxDepth} keys.";
            return false;
        }
        foreach (var part in parts)
        {
            if (!IsValidKey(part, out var why))
            {
                error = $"The path '{path}' is not valid: {why}";
                return false;
            }
        }
        keys = parts;
        error = "";
        return true;
    }

    /// <summary>True when <paramref name="key"/> may name a node; otherwise says why not.</summary>
    public static bool IsValidKey(string key, out string error)
    {
        if (key.Length == 0)
        {
            error = "it has an empty key.";
            return false;
        }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                error = $"the key '{Printable(key)}' holds the character {Describe(c)}, which keys may not hold.";
                return false;
            }
        }
        if (!IsWellFormed(key))
        {
            error = $"the key '{Printable(key)}' is not well-formed text.";
            return false;
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            error = $"a key is longer than {MaxKeyBytes} bytes.";
            return false;
        }
        error = "";
        return true;
    }

    private static bool IsWellFormed(string key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            if (char.IsHighSurrogate(key[i]))
            {
                if (i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(key[i])) return false;
        }
        return true;
    }

    private static string Describe(char c) => char.IsControl(c) ? $"U+{(int)c:X4}" : $"'{c}'";

    private static string Printable(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (var c in key) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}

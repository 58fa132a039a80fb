using System.Globalization;

namespace Vorlanx.Domain;

/// <summary>The language the system runs in, as one of the game's language codes.</summary>
internal static class SystemLanguage
{
    // The locale variables in the order POSIX programs honour them.
    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The code of the first set locale variable (LC_ALL, LC_MESSAGES, LANG), else of the UI culture; a language
    /// the game does not have gives "en".
    /// </summary>
    public static string Code(Func<string, string?>? environment = null, CultureInfo? culture = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in Variables)
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value)) return Map(value);
        }
        return Map((culture ?? CultureInfo.CurrentUICulture).Name);
    }

    /// <summary>"ar_EG.UTF-8", "ar-EG", "ar" → "ar"; "C", "uk_UA", "" → "en".</summary>
    public static string Map(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        var language = (end < 0 ? locale : locale[..end]).Trim().ToLowerInvariant();
        return Localisation.IsKnown(language) ? language : Localisation.Fallback;
    }
}

/*
 * Checks which language the game starts in: locale variables are asked first, the UI culture only
 * when none of them is set, and a language the game lacks becomes English. Env replaces the real
 * environment, so results do not depend on the machine. The first theory tests the mapping alone;
 * the others run FirstLaunch on a store in memory.
 */
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine.Prefs;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Null plays the part of an unset variable, also for a name not listed.
    /// </summary>
    private static Func<string, string?> Env(string? lcAll, string? lcMessages, string? lang) => name => name switch
    {
        "LC_ALL" => lcAll,
        "LC_MESSAGES" => lcMessages,
        "LANG" => lang,
        _ => null,
    };

    [Theory]
    [InlineData("ar_EG.UTF-8", "th_TH.UTF-8", "ru_RU.UTF-8", "en-US", "ar")]  // LC_ALL wins
    [InlineData("", "th_TH.UTF-8", "ru_RU.UTF-8", "en-US", "th")]             // then LC_MESSAGES
    [InlineData(null, null, "ru_RU.UTF-8", "en-US", "ru")]                   // then LANG
    [InlineData(null, null, "de_DE@euro", "en-US", "de")]
    [InlineData(null, null, "vi", "en-US", "vi")]
    [InlineData(null, null, "uk_UA.UTF-8", "fr-FR", "en")]                   // a set locale of another language: English
    [InlineData("C", null, "fr_FR.UTF-8", "fr-FR", "en")]                    // LC_ALL=C rules over LANG
    [InlineData(null, null, "pt_BR.UTF-8", "fr-FR", "en")]
    [InlineData(null, null, null, "tr-TR", "tr")]                            // no locale variable: the UI culture
    [InlineData(null, null, "  ", "es-MX", "es")]
    [InlineData(null, null, null, "uk-UA", "en")]
    [InlineData(null, null, null, "", "en")]                                 // the invariant culture
    public void The_system_language_maps_to_a_game_language_or_english(string? lcAll, string? lcMessages, string? lang, string culture, string code)
    {
        // Empty or blank variables count as unset, but "C" counts as set: it gives English even
        // with French in both LANG and the culture. Region, encoding and modifier are ignored, so
        // "de_DE@euro" gives "de".
        Assert.Equal(code, SystemLanguage.Code(Env(lcAll, lcMessages, lang), CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_first_launch_stores_the_system_language_after_the_other_defaults()
    {
        var prefs = new PrefsStore();
        FirstLaunch.ApplyDefaults(prefs, Env(null, null, "th_TH.UTF-8"));
        Assert.Equal("th", prefs.GetString("GameLanguage"));
        Assert.Equal(1, prefs.GetInt("FirstJoin"));
        Assert.Equal(70, prefs.GetInt("Resolution"));
    }

    [Theory]
    [InlineData("fr", "fr")]   // chosen before: kept
    [InlineData("", "es")]     // a store from before the game had languages
    [InlineData("klingon", "es")]
    public void A_later_start_keeps_a_stored_language_and_mends_a_bad_one(string stored, string code)
    {
        var prefs = new PrefsStore();
        // Marks the store as launched before, so only the language is looked at; Resolution stays
        // unset and reads 0, not 70.
        prefs.SetInt("FirstJoin", 1);
        if (stored.Length > 0) prefs.SetString("GameLanguage", stored);
        FirstLaunch.ApplyDefaults(prefs, Env(null, null, "es_ES.UTF-8"));
        Assert.Equal(code, prefs.GetString("GameLanguage"));
        Assert.Equal(0, prefs.GetInt("Resolution")); // the other defaults are not written again
    }
}

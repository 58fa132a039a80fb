/*
 * Tests how language files are parsed, chosen and reloaded, first with small files in a temporary
 * folder and at the end with the game's own. Loader prepares preferences, a log and a Localisation
 * on that folder but loads nothing; a test writes its files, calls Load and then reads the texts.
 * Every test gets a new instance of the class, and so a new folder, which Dispose removes.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// The language files go in a subfolder, which leaves room for a file beside it that must not
    /// be reached.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorlanx-i18n-").FullName;
    private readonly string _folder;

    public LocalisationTests() => _folder = Directory.CreateDirectory(Path.Combine(_root, "I18n")).FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string code, string content) => File.WriteAllText(Path.Combine(_folder, code + ".txt"), content);

    private (Localisation Loc, PrefsStore Prefs, DebugLog Log) Loader(string stored)
    {
        var prefs = new PrefsStore();
        // An empty code leaves the key unset, as on a fresh install.
        if (stored.Length > 0) prefs.SetString("GameLanguage", stored);
        var log = new DebugLog();
        return (new Localisation(prefs, log, _folder), prefs, log);
    }

    [Fact]
    public void A_file_gives_its_entries_and_ignores_comments_and_lines_without_an_equals_sign()
    {
        // Both kinds of line end are mixed on purpose. The doubled backslash puts a backslash and
        // an "n" into the file, which the parser has to turn into a line break.
        Write("en", "# Title=not an entry\r\nTitle=Hello\r\nplain line\r\nTwoLines=first\\nsecond\nMath=1+1=2\n=empty key\nEmpty=\n#Other=x");
        var (loc, _, _) = Loader("");
        loc.Load();
        Assert.Equal("en", loc.LoadedCode);
        Assert.Equal(new Dictionary<string, string>
        {
            ["Title"] = "Hello",                 // the CR of CR LF is no part of the value
            ["TwoLines"] = "first\nsecond",
            ["Math"] = "1+1=2",                  // the key ends at the first "="
            [""] = "empty key",
            ["Empty"] = "",
        }, loc.Texts);
    }

    [Fact]
    public void A_key_given_twice_keeps_its_last_text_and_is_reported()
    {
        Write("en", "Title=first\nTitle=second\n");
        var (loc, _, log) = Loader("en");
        loc.Load();
        Assert.Equal("second", loc.Text("Title"));
        // The repeat is only a warning: loading goes on and the later line wins.
        Assert.True(log.Contains("\"Title\" more than once", LogLevel.Warning));
    }

    [Theory]
    [InlineData("de", "Hallo")]        // its own file
    [InlineData("fr", "Hello")]        // no file for it: English
    [InlineData("", "Hello")]          // a fresh install
    [InlineData("xx", "Hello")]        // not a language of the game
    [InlineData("../en", "Hello")]     // never a path
    public void The_stored_language_is_loaded_or_english_when_it_has_no_file(string stored, string title)
    {
        Write("en", "Title=Hello");
        Write("de", "Title=Hallo");
        // If the stored "../en" were used as a path, this file would be read and the title would
        // be "Outside".
        File.WriteAllText(Path.Combine(_root, "en.txt"), "Title=Outside");
        var (loc, _, _) = Loader(stored);
        loc.Load();
        Assert.Equal(title, loc.Text("Title"));
    }

    [Fact]
    public void Without_any_file_the_dictionary_is_empty_and_the_missing_file_is_logged()
    {
        Write("de", "Title=Hallo");
        // Neither Russian nor the English fallback has a file here, so nothing is loaded and
        // LoadedCode stays empty.
        var (loc, prefs, log) = Loader("ru");
        loc.Load();
        Assert.Empty(loc.Texts);
        Assert.Equal("", loc.LoadedCode);
        Assert.True(log.Contains("en.txt was not found", LogLevel.Error));
        // A later change to a language that has a file fills it, and a reload empties it first.
        prefs.SetString("GameLanguage", "de");
        loc.Load();
        Assert.Equal("Hallo", loc.Text("Title"));
        // The file now lacks Title, so a Title still found after loading would be left over from
        // the load before.
        Write("de", "Other=x");
        loc.Load();
        Assert.False(loc.TryGet("Title", out _));
        // A key without a text comes back as its own name.
        Assert.Equal("Missing", loc.Text("Missing"));
    }

    [Fact]
    public void A_language_change_stores_the_code_of_its_id_and_ids_outside_the_table_store_nothing()
    {
        Write("en", "Title=Hello");
        Write("ar", "Title=مرحبا");
        var world = new World();
        var (loc, prefs, _) = Loader("en");
        // The id is the position in Codes counted from 0, so 3 is "ar". There are nine codes,
        // which makes 9 the first id outside the table.
        loc.ChangeLanguage(world, 3);
        Assert.Equal("ar", prefs.GetString("GameLanguage"));
        Assert.Equal("مرحبا", loc.Text("Title"));
        loc.ChangeLanguage(world, 9);
        Assert.Equal("ar", prefs.GetString("GameLanguage"));
        // The order is part of the contract: moving a code would change the language that an id
        // selects.
        Assert.Equal(["en", "ru", "tr", "ar", "vi", "th", "fr", "es", "de"], Localisation.Codes);
    }

    /// <summary>The game's own files: the same keys in every language, each text really in that language.</summary>
    [Fact]
    public void Every_language_file_of_the_game_has_every_english_key_translated()
    {
        var folder = ContentPaths.Get("I18n");
        Dictionary<string, string> Read(string code)
        {
            var d = new Dictionary<string, string>();
            // Parse fills the dictionary it is given and returns a collection, which has to be
            // empty for the game's own files.
            Assert.Empty(Localisation.Parse(File.ReadAllText(Path.Combine(folder, code + ".txt")), d));
            return d;
        }
        var en = Read("en");
        Assert.Contains("NoticeJoined", en.Keys);
        // Letters only the language writes with, for the ones that are not Latin-based.
        var script = new Dictionary<string, Func<char, bool>>
        {
            ["ru"] = c => c is >= '\u0400' and <= '\u04FF',
            ["ar"] = c => c is >= '\u0600' and <= '\u06FF',
            ["th"] = c => c is >= '\u0E00' and <= '\u0E7F',
        };
        // English comes first in Codes and is the measure for the others, so it is skipped.
        foreach (var code in Localisation.Codes.Skip(1))
        {
            var texts = Read(code);
            // Sorted on both sides, so the order of lines in a file does not matter, but a missing
            // or an extra key does.
            Assert.Equal(en.Keys.Order(), texts.Keys.Order());
            Assert.All(texts, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), $"{code}: {kv.Key} is empty"));
            var translated = texts.Count(kv => kv.Value != en[kv.Key]);
            // Some texts may rightly be the same in both languages, so three quarters must differ,
            // rounded down: of 10 keys, 7.
            Assert.True(translated >= en.Count * 3 / 4, $"{code}: only {translated} of {en.Count} texts differ from English");
            // Languages without an entry in the table skip this check; for the others, one letter
            // of the script in each text is enough.
            if (script.TryGetValue(code, out var own))
                Assert.All(texts, kv => Assert.True(kv.Value.Any(own), $"{code}: {kv.Key} = {kv.Value}"));
            // Letters with accents must be single composed characters where Unicode has them, not
            // a base letter followed by marks.
            Assert.All(texts, kv => Assert.True(kv.Value.IsNormalized(System.Text.NormalizationForm.FormC), $"{code}: {kv.Key} is not composed"));
        }
    }
}

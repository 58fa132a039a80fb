/*
 * Checks that translated labels take their text and font size from the current language and follow
 * a change at once. Each test gets small language files in a temporary folder; World loads them
 * and registers the Localisation as a service, and Label makes a text bound to a key. The last
 * test leaves these files aside and runs a battle with the game's own.
 */
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

public sealed class TranslatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own folder,
    /// and Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vorlanx-i18n-").FullName;

    public TranslatorTests()
    {
        // The doubled backslash puts a literal \n in the file; the loader has to turn it into a
        // line break.
        File.WriteAllText(Path.Combine(_folder, "en.txt"), "Title=Settings\nHint=Press\\nany key\n");
        File.WriteAllText(Path.Combine(_folder, "ar.txt"), "Title=الإعدادات\nHint=اضغط\n");
        File.WriteAllText(Path.Combine(_folder, "vi.txt"), "Title=Cài đặt\n");
    }

    public void Dispose() => Directory.Delete(_folder, true);

    private World World(string language)
    {
        var w = new World();
        // The language is stored before Load, which reads it to choose the file.
        w.Prefs.SetString("GameLanguage", language);
        var loc = new Localisation(w.Prefs, w.Log, _folder);
        loc.Load();
        w.Services.Set(loc);
        return w;
    }

    private static UIText Label(World w, string key, float size, GameObject? parent = null)
    {
        var go = w.CreateObject(key, parent);
        var text = go.AddComponent<UIText>();
        text.Text = "built-in";
        // Text and size are set before Translate, since the text is kept when the key has no entry
        // and the size is what later sizes are worked out from.
        text.FontSize = size;
        return text.Translate(key);
    }

    /// <summary>
    /// Arabic and Thai show at 0.8 of the size and Vietnamese at 0.9: 30 becomes 24 or 27. The
    /// folder has no Thai or German file, so the size depends on the language and not on having
    /// texts for it.
    /// </summary>
    [Theory]
    [InlineData("ar", 30, 24)]
    [InlineData("th", 30, 24)]
    [InlineData("vi", 30, 27)]
    [InlineData("vi", 25, 22)]   // 22.5 rounds to the even 22
    [InlineData("ar", 25, 20)]
    [InlineData("en", 30, 30)]
    [InlineData("de", 33, 33)]
    public void The_font_size_follows_the_language(string language, float size, float shown)
    {
        var w = World(language);
        Assert.Equal(shown, Label(w, "Title", size).FontSize);
    }

    [Fact]
    public void A_language_change_relabels_every_translator_shown_or_hidden_from_its_first_size()
    {
        var w = World("en");
        var title = Label(w, "Title", 30);
        var hint = Label(w, "Hint", 40);
        var hidden = w.CreateObject("Panel");
        var inside = Label(w, "Title", 50, hidden);
        // Hidden before the change, so the test shows that inactive labels are reached as well.
        hidden.SetActive(false);
        var unknown = Label(w, "NotInFiles", 20);
        Assert.Equal("Settings", title.Text);
        Assert.Equal("Press\nany key", hint.Text);
        Assert.Equal("built-in", unknown.Text); // no entry: the text stays

        var loc = Localisation.Of(w);
        loc.ChangeLanguage(w, 3);
        Assert.Equal(("الإعدادات", 24f), (title.Text, title.FontSize));
        Assert.Equal(("اضغط", 32f), (hint.Text, hint.FontSize));
        Assert.Equal(("الإعدادات", 40f), (inside.Text, inside.FontSize));
        // A label without an entry keeps its text but still takes the new size: 20 × 0.8 = 16.
        Assert.Equal(("built-in", 16f), (unknown.Text, unknown.FontSize));

        // Vietnamese lacks "Hint": it keeps the Arabic text, at the Vietnamese size of its first size.
        loc.ChangeLanguage(w, 4);
        Assert.Equal(("Cài đặt", 27f), (title.Text, title.FontSize));
        Assert.Equal(("اضغط", 36f), (hint.Text, hint.FontSize));
        loc.ChangeLanguage(w, 0);
        // The size returns to exactly 30 because each change starts from the first size; scaling
        // the shown size again and again would have left 30 × 0.8 × 0.9 = 21.6.
        Assert.Equal(("Settings", 30f), (title.Text, title.FontSize));
        Assert.Equal(50f, inside.FontSize);
    }

    /// <summary>The battle in German with the game's own files, then switched to Arabic while it runs.</summary>
    [Fact]
    public void The_battle_hud_shows_the_stored_language_and_follows_a_change()
    {
        var f = new BattleFixture(seed: 3);
        var hud = f.Gm.uiManager!;
        var loc = Localisation.Of(f.World);
        Assert.Equal("en", loc.LoadedCode);
        Assert.Equal("OFF", hud.View.fpsSwitchLabel!.Text);

        loc.ChangeLanguage(f.World, Localisation.IdOf("de"));
        var texts = f.World.FindObjectsOfType<UIText>(includeInactive: true);
        Assert.Contains(texts, t => t.Text == "Warte auf Spieler");
        Assert.Contains(texts, t => t.Text == "EINSTELLUNGEN");
        Assert.Equal("AUS", hud.View.fpsSwitchLabel.Text);
        hud.ToggleFpsReadout();
        Assert.Equal("AN", hud.View.fpsSwitchLabel.Text);

        loc.ChangeLanguage(f.World, Localisation.IdOf("ar"));
        // The readout was switched on above, so the change has to translate the present state, not
        // the "OFF" the label began with.
        Assert.Equal("تشغيل", hud.View.fpsSwitchLabel.Text);
        Assert.Equal(32f, hud.View.fpsSwitchLabel.FontSize); // 40 × 0.8
        // A notice made after the change speaks the new language.
        f.World.FindObjectOfType<KillFeed>()!.SendConnectionToChat("Ace", true, false);
        var notice = f.World.FindObjectsOfType<ConnectDisconnect>().Last();
        Assert.Equal("انضم إلى اللعبة", notice.conDisOut!.Text);
        // Every translator of the HUD has its key in the English file.
        var en = new Localisation(f.World.Prefs, f.World.Log);
        // Set before Load so that the new Localisation reads English while the battle itself is in
        // Arabic.
        f.World.Prefs.SetString("GameLanguage", "en");
        en.Load();
        // The key is passed as the message, so a failure names the missing entry.
        Assert.All(f.World.FindObjectsOfType<I18nTextTranslator>(includeInactive: true), t => Assert.True(en.TryGet(t.TextId, out _), t.TextId));
    }
}

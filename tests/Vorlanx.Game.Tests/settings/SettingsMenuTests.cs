/*
 * Drives the settings menu in its two homes: the settings tab of a battle, and a screen of its own
 * in a menu scene. BattleMenu and MenuSceneMenu build the world and hand back a menu that has been
 * shown; the tests then press its methods and check the preference, the label or indicator, and
 * the effect on render quality, sound or HUD. The preference store is the shared state: shadow,
 * texture and resolution steps start from the stored value, so a test can change it after the menu
 * has opened.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Battle;
using Vorlanx.Scenes;
using Vorlanx.Settings;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

public class SettingsMenuTests
{
    /// <summary>The battle's settings tab, shown (so it has started).</summary>
    private static (BattleFixture F, SettingsMenu Menu) BattleMenu(int seed = 7)
    {
        var f = new BattleFixture(seed);
        // The tab is still hidden at this point, so the search has to include inactive objects.
        var menu = f.World.FindObjectOfType<SettingsMenu>(includeInactive: true)!;
        f.Gm.uiManager!.OpenSettings(false);
        // Opening the settings needs time to play out before a tab is chosen. The assertion below
        // stops a test from going on with a menu that was never shown.
        f.Run(0.7f);
        f.Gm.uiManager.OnOpenTab(2);
        f.Frame();
        Assert.True(menu.GameObject.ActiveInHierarchy);
        return (f, menu);
    }

    /// <summary>The settings as a screen of its own in a menu scene (a hangar-like world with its shadow manager).</summary>
    private static (GameHarness G, SettingsMenu Menu) MenuSceneMenu()
    {
        var g = new GameHarness(seed: 3);
        g.World.CreateObject("Lights").AddComponent<ShadowManager>().Hangar = true;
        var menu = SettingsScreen.Open(g.World);
        g.Frame();
        return (g, menu);
    }

    /// <summary>
    /// Tests compare this count before and after a press, so clicks made while the menu was being
    /// opened do not matter.
    /// </summary>
    private static int Clicks(SettingsMenu m) => m.View.menuSound!.clickSound!.PlayCount;

    /// <summary>
    /// The row is found by its object name, which stays the same in each language; only the text of
    /// its "Label" child changes.
    /// </summary>
    private static string LabelOf(SettingsMenu m, string row) =>
        m.GameObject.Transform.Find(row)!.Find("Label")!.GameObject.GetComponent<UIText>()!.Text;

    /// <summary>
    /// The first two cases are the wrap-around: a step forward from German, the last language,
    /// gives English, the first, and a step back from English gives German.
    /// </summary>
    [Theory]
    [InlineData("de", 1, "en", "Language")]
    [InlineData("en", -1, "de", "Sprache")]
    [InlineData("en", 1, "ru", "Язык")]
    [InlineData("th", -1, "vi", "Ngôn ngữ")]
    [InlineData("tr", 1, "ar", "اللغة")]
    public void Language_steps_cycle_through_the_nine_and_relabel_the_screen_at_once(string from, int step, string to, string label)
    {
        var (f, menu) = BattleMenu();
        f.World.Prefs.SetString("GameLanguage", from);
        // Changing the preference alone does not change the loaded texts; Load reads the code and
        // brings them in line with it.
        Localisation.Of(f.World).Load();
        menu.GameObject.SetActive(false);
        menu.GameObject.SetActive(true); // shown again: the indicator follows the stored code
        Assert.Equal(Localisation.IdOf(from), menu.ChoosenLanguageId);
        var clicks = Clicks(menu);

        if (step > 0) menu.PlusLanguage(); else menu.MinusLanguage();

        Assert.Equal(to, f.World.Prefs.GetString("GameLanguage"));
        Assert.Equal(Localisation.IdOf(to), menu.ChoosenLanguageId);
        // Exactly one indicator may be lit, the one at the chosen language's id.
        for (var i = 0; i < menu.View.OutputLanguage.Length; i++) Assert.Equal(i == menu.ChoosenLanguageId, menu.View.OutputLanguage[i]!.ActiveSelf);
        Assert.Equal(label, LabelOf(menu, "Language"));
        Assert.Equal(clicks + 1, Clicks(menu));
    }

    [Theory]
    // key, stored, plus?, expected after the press
    [InlineData("PPSettShadows", 1, true, 2)]
    [InlineData("PPSettShadows", 2, true, 3)]
    [InlineData("PPSettShadows", 3, true, 3)]
    [InlineData("PPSettShadows", 1, false, 1)]
    [InlineData("PPSettShadows", 3, false, 2)]
    [InlineData("PPTexture", 2, true, 3)]
    [InlineData("PPTexture", 3, true, 3)]
    [InlineData("PPTexture", 1, false, 1)]
    [InlineData("PPTexture", 2, false, 1)]
    public void Shadow_and_texture_steps_stay_within_one_to_three_and_click_on_every_press(string key, int stored, bool plus, int expected)
    {
        var (f, menu) = BattleMenu();
        f.World.Prefs.SetInt(key, stored);
        var clicks = Clicks(menu);
        var shadows = key == "PPSettShadows";
        if (shadows) { if (plus) menu.PlusShadows(); else menu.MinusShadows(); }
        else if (plus) menu.PlusTextures(); else menu.MinusTextures();

        Assert.Equal(expected, f.World.Prefs.GetInt(key));
        Assert.Equal(clicks + 1, Clicks(menu));
        var q = RenderQuality.Of(f.World);
        // A press at either end changes nothing. As the preference was written behind the menu's
        // back, quality and indicators may still show the state from opening, so they are checked
        // only after a real step.
        if (shadows && expected != stored)
        {
            Assert.Equal(expected, q.ShadowLevel);
            // The indicators are indexed by level, 1 to 3, so slot 0 is left out.
            for (var i = 1; i <= 3; i++) Assert.Equal(i == expected, menu.View.OutputShadow[i]!.ActiveSelf);
        }
        else if (!shadows && expected != stored)
        {
            Assert.Equal(expected + 2, q.QualityLevel); // a battle uses levels 3 to 5
            for (var i = 1; i <= 3; i++) Assert.Equal(i == expected, menu.View.OutputTextures[i]!.ActiveSelf);
        }
    }

    [Fact]
    public void High_textures_are_quality_level_five_in_a_battle_and_two_in_a_menu_scene()
    {
        var (f, battleMenu) = BattleMenu();
        // The same stored value gives different quality levels: the value plus 2 in a battle, the
        // value minus 1 in a menu scene. Texture value 3 is thus level 5 here and level 2 below,
        // and two steps down to value 1 give level 0 there.
        f.World.Prefs.SetInt("PPTexture", 2);
        battleMenu.PlusTextures();
        Assert.Equal(5, RenderQuality.Of(f.World).QualityLevel);
        Assert.Equal(2, RenderQuality.Of(f.World).TextureDetail);

        var (g, menu) = MenuSceneMenu();
        g.World.Prefs.SetInt("PPTexture", 2);
        menu.PlusTextures();
        Assert.Equal(2, RenderQuality.Of(g.World).QualityLevel);
        menu.MinusTextures();
        menu.MinusTextures();
        Assert.Equal(0, RenderQuality.Of(g.World).QualityLevel);
        Assert.Equal(32, RenderQuality.Of(g.World).MaterialTextureSize);
    }

    [Theory]
    // stored, up?, stored after, shown
    [InlineData(70, true, 80)]
    [InlineData(90, true, 100)]
    [InlineData(100, true, 100)]
    [InlineData(40, false, 40)]
    [InlineData(50, false, 40)]
    [InlineData(70, false, 60)]
    // out of range (a store from before the setting, or edited by hand) comes back into 40–100
    [InlineData(0, true, 40)]
    [InlineData(0, false, 40)]
    [InlineData(130, false, 100)]
    [InlineData(250, true, 100)]
    public void Resolution_steps_by_ten_between_forty_and_a_hundred_and_sets_the_render_scale(int stored, bool up, int expected)
    {
        var (f, menu) = BattleMenu();
        f.World.Prefs.SetInt("Resolution", stored);
        var clicks = Clicks(menu);
        // The step is taken first and the result is then held to 40–100. From 0, up gives 10 and
        // so 40; from 130, down gives 120 and so 100. Limiting before the step would give 50 and
        // 90 instead.
        if (up) menu.UpResolution(); else menu.DownResolution();
        Assert.Equal(expected, f.World.Prefs.GetInt("Resolution"));
        Assert.Equal($"{expected}%", menu.View.resolutionOutput!.Text);
        Assert.Equal(expected, RenderQuality.Of(f.World).ResolutionPercent);
        Assert.Equal(clicks + 1, Clicks(menu));
    }

    [Fact]
    public void The_stored_resolution_is_shown_when_the_screen_starts_and_never_leaves_the_range()
    {
        // BattleMenu cannot be used here: the preference must be in place before the menu starts,
        // since the value shown at the start is what is tested.
        var f = new BattleFixture(seed: 7);
        f.World.Prefs.SetInt("Resolution", 20);
        var menu = f.World.FindObjectOfType<SettingsMenu>(includeInactive: true)!;
        f.Gm.uiManager!.OpenSettings(false);
        f.Run(0.7f);
        f.Gm.uiManager.OnOpenTab(2);
        f.Frame();
        Assert.Equal("40%", menu.View.resolutionOutput!.Text);
        Assert.Equal(40, RenderQuality.Of(f.World).ResolutionPercent);
    }

    [Fact]
    public void The_readout_switch_flips_display_info_and_tells_the_battle()
    {
        var (f, menu) = BattleMenu();
        var hud = f.Gm.uiManager!;
        // Marker 0 is lit while the readout is off and marker 1 while it is on; a press swaps
        // them.
        Assert.True(menu.View.DisplayInfoChecker[0]!.ActiveSelf);
        menu.DisplayStatsBool();
        Assert.Equal(1, f.World.Prefs.GetInt("DisplayInfo"));
        Assert.True(hud.View.FPSOutput!.ActiveSelf);
        Assert.False(menu.View.DisplayInfoChecker[0]!.ActiveSelf);
        Assert.True(menu.View.DisplayInfoChecker[1]!.ActiveSelf);
        Assert.Equal("ON", menu.View.displayInfoLabel!.Text);
        // The log shows that the menu called the battle's HUD, which its own label and markers
        // could not prove.
        Assert.Contains(f.World.Log.Entries, e => e.Message == "GameUIManager.ChangeFPSSett called");
        Assert.Contains(f.World.Log.Entries, e => e.Message == "GameUIManager.ChangeSettingsUI called");
        menu.DisplayStatsBool();
        Assert.Equal(0, f.World.Prefs.GetInt("DisplayInfo"));
        Assert.False(hud.View.FPSOutput.ActiveSelf);
        Assert.True(menu.View.DisplayInfoChecker[0]!.ActiveSelf);
    }

    /// <summary>
    /// The level is 20·log10(volume / 100): 10 gives 20 × -1 = -20, and 40 gives 20 × -0.39794 =
    /// -7.9588. Zero has no logarithm, so it and anything below it take the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(0, -80f)]
    [InlineData(100, 0f)]
    [InlineData(10, -20f)]
    [InlineData(40, -7.9588f)]
    [InlineData(150, 0f)]    // beyond the range counts as full volume
    [InlineData(-5, -80f)]
    public void The_music_level_is_twenty_log_of_the_stored_volume(int volume, float decibels)
    {
        Assert.Equal(decibels, SettingsMenu.MusicDecibels(volume), 3);
    }

    [Fact]
    public void The_music_slider_stores_the_volume_and_the_mixer_follows_it()
    {
        var (g, menu) = MenuSceneMenu();
        var slider = menu.View.musicSlider!;
        Assert.Equal(40, slider.Value); // the login scene's default, absent here
        // The mixer group is brought up to date in a frame, while the preference and the label
        // change as soon as the slider is set. That is why only the volume checks have a frame
        // before them.
        g.Frame();
        Assert.Equal(0.4f, g.World.Audio.GetGroupVolume(SettingsMenu.MusicGroup), 3);

        slider.Value = 73;
        Assert.Equal(73, g.World.Prefs.GetInt("PPSettMusicVol"));
        Assert.Equal("73%", menu.View.musicOutput!.Text);
        slider.Value = 500; // the slider ends at 100
        Assert.Equal(100, g.World.Prefs.GetInt("PPSettMusicVol"));
        slider.Value = 0;
        g.Frame();
        // Compared exactly: -80 dB turned back into a factor would be 0.0001, so volume 0 has to
        // give true silence.
        Assert.Equal(0, g.World.Audio.GetGroupVolume(SettingsMenu.MusicGroup));

        // Written past the slider, whose own limit cannot help here; the frame has to read the
        // preference and hold it to full volume itself.
        g.World.Prefs.SetInt("PPSettMusicVol", 900); // an edited store
        g.Frame();
        Assert.Equal(1f, g.World.Audio.GetGroupVolume(SettingsMenu.MusicGroup), 3);
    }

    [Fact]
    public void The_screen_of_its_own_opens_once_and_escape_or_the_close_button_hides_it()
    {
        var (g, menu) = MenuSceneMenu();
        var root = menu.View.closeWithEscape!;
        Assert.True(root.ActiveInHierarchy);
        g.World.Input.TapKey(Key.Escape);
        g.Frame();
        Assert.False(root.ActiveSelf);
        // A second Open returns the existing menu and shows it again instead of building another.
        Assert.Same(menu, SettingsScreen.Open(g.World));
        Assert.True(root.ActiveSelf);
        // Escape in the layout editor leaves the editor only.
        menu.OpenLayoutEditor();
        // The editor gets a frame before the key is tapped. One Escape may close one layer only,
        // so the settings behind the editor must stay open.
        g.Frame();
        g.World.Input.TapKey(Key.Escape);
        g.Frame();
        Assert.False(menu.View.layoutEditor!.GameObject.ActiveSelf);
        Assert.True(root.ActiveSelf);
        var close = menu.GameObject.Transform.Find("Close")!.GameObject.GetComponent<UIButton>()!;
        close.OnClick();
        Assert.False(root.ActiveSelf);
        // Hidden menus are counted too, so a duplicate left behind by reopening would be found.
        Assert.Single(g.World.FindObjectsOfType<SettingsMenu>(includeInactive: true));
    }

    [Fact]
    public void Every_settings_and_editor_text_has_a_real_translation_in_all_nine_languages()
    {
        var f = new BattleFixture(seed: 2);
        // The keys come from the translators found in the running battle, under the menu or the
        // layout editor, so a text added to either is covered without being listed here.
        var keys = f.World.FindObjectsOfType<I18nTextTranslator>(includeInactive: true)
            .Where(t => t.GameObject.GetComponentInParent<SettingsMenu>() is not null || t.GameObject.GetComponentInParent<SetButtonControlsPosition>() is not null)
            .Select(t => t.TextId).Distinct().ToList();
        // Guards the loops below: with no keys collected they would pass without checking
        // anything.
        Assert.Contains("LayoutSave", keys);
        var english = Texts(f.World.Prefs, "en");
        foreach (var code in Localisation.Codes)
        {
            var texts = Texts(f.World.Prefs, code);
            foreach (var key in keys)
            {
                Assert.True(texts.TryGetValue(key, out var text) && text.Length > 0, $"{code} lacks {key}");
                // Words (not "%" or "EDIT"-like shared labels) differ from English outside English.
                if (code != "en" && key is "SettingsLanguage" or "LayoutHint" or "SettingsControls")
                    Assert.NotEqual(english[key], text);
            }
        }
    }

    /// <summary>
    /// Loads one language into a Localisation of its own, so the one the battle uses is left alone.
    /// Load picks the language from the preference, which is therefore switched for the call and
    /// then put back.
    /// </summary>
    private static IReadOnlyDictionary<string, string> Texts(PrefsStore prefs, string code)
    {
        var was = prefs.GetString("GameLanguage");
        prefs.SetString("GameLanguage", code);
        var loc = new Localisation(prefs, new DebugLog());
        loc.Load();
        prefs.SetString("GameLanguage", was);
        // If Load fell back to another language, its texts could pass for a translation; this
        // check prevents that.
        Assert.Equal(code, loc.LoadedCode);
        return loc.Texts;
    }
}

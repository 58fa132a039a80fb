/*
 * Drives the settings menu through simulated Escape presses and the gear button in a running
 * hangar. Each press is followed by a short run of the game, because the tap is only acted on as
 * frames pass. Escape serves whatever is open first: an open news tab takes the first press, and
 * only with nothing open does the key bring up the settings.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Settings;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class HangarSettingsTests
{
    /// <summary>
    /// No menu found counts as closed, since the pattern does not match null.
    /// </summary>
    private static bool SettingsOpen(World world) =>
        world.FindObjectOfType<SettingsMenu>() is { View.closeWithEscape.ActiveInHierarchy: true };

    [Fact]
    public void Escape_opens_the_settings_the_next_Escape_closes_them_and_the_gear_button_opens_them_again()
    {
        using var h = new HangarFixture();
        var hangar = h.Start();
        Assert.False(SettingsOpen(h.World));
        // The news opens by itself on a first visit: Escape closes it first.
        if (hangar.View.NewsTab is { ActiveSelf: true } news)
        {
            h.World.Input.TapKey(Key.Escape);
            h.Run(0.1f);
            Assert.False(news.ActiveSelf);
            Assert.False(SettingsOpen(h.World));
        }

        h.World.Input.TapKey(Key.Escape);
        h.Run(0.1f);
        Assert.True(SettingsOpen(h.World));
        var menu = h.World.FindObjectOfType<SettingsMenu>()!;
        Assert.Equal(Localisation.IdOf("en"), menu.ChoosenLanguageId);
        Assert.True(menu.View.OutputLanguage[menu.ChoosenLanguageId]!.ActiveInHierarchy);

        h.World.Input.TapKey(Key.Escape);
        h.Run(0.1f);
        Assert.False(SettingsOpen(h.World));

        h.World.Find("SettingsButton")!.GetComponent<UIButton>()!.OnClick();
        h.Run(0.1f);
        Assert.True(SettingsOpen(h.World));
        Assert.Single(h.World.FindObjectsOfType<SettingsMenu>(true));

        // As often as the player likes: each Escape closes what is open, or opens the settings.
        for (var i = 0; i < 4; i++)
        {
            // The settings are open on entry, so i = 0 closes them, i = 1 opens them, and odd
            // turns end open.
            h.World.Input.TapKey(Key.Escape);
            h.Run(0.1f);
            Assert.Equal(i % 2 == 1, SettingsOpen(h.World));
        }
    }
}

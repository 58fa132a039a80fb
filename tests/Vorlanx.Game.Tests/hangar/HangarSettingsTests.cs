/*
 * Drives the settings menu through a running hangar, by simulated Escape taps and by the gear
 * button. Input takes effect only when frames run, so each action is followed by a short Run
 * before the state is checked.
 */
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Settings;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class HangarSettingsTests
{
    /// <summary>
    /// A menu that was not found counts as closed, just like one whose closeWithEscape object is
    /// inactive.
    /// </summary>
    private static bool SettingsOpen(World world) =>
        world.FindObjectOfType<SettingsMenu>() is { closeWithEscape.ActiveInHierarchy: true };

    [Fact]
    public void Escape_opens_the_settings_the_next_Escape_closes_them_and_the_gear_button_opens_them_again()
    {
        using var h = new HangarFixture();
        h.Start();
        Assert.False(SettingsOpen(h.World));

        h.World.Input.TapKey(Key.Escape);
        h.Run(0.1f);
        Assert.True(SettingsOpen(h.World));
        var menu = h.World.FindObjectOfType<SettingsMenu>()!;
        Assert.Equal(Localisation.IdOf("en"), menu.ChoosenLanguageId);
        Assert.True(menu.OutputLanguage[menu.ChoosenLanguageId]!.ActiveInHierarchy);

        h.World.Input.TapKey(Key.Escape);
        h.Run(0.1f);
        Assert.False(SettingsOpen(h.World));

        h.World.Find("SettingsButton")!.GetComponent<UIButton>()!.OnClick();
        h.Run(0.1f);
        Assert.True(SettingsOpen(h.World));
        // The search includes inactive menus, so a second copy left behind by reopening would be
        // caught.
        Assert.Single(h.World.FindObjectsOfType<SettingsMenu>(true));
    }
}

/*
 * Feeds typed addresses to ServerAddressCheck alone through a table, then drives the same rules
 * through the settings row in a test world. Screen seeds the stored address, opens the settings
 * and runs a frame, so the row already shows what is stored. The row tests set the field, call
 * Apply or press Enter, and read back the field, the status line and the preference. The last test
 * covers the settings built without the row, which carry the camera shake switch instead.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Scenes;
using Vorlanx.Settings;
using Vorlanx.Ui;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

/// <summary>The matchmaker's address: what is taken and how it is stored, and the settings row that takes it.</summary>
public sealed class ServerAddressTests
{
    /// <summary>
    /// Each entry holds the typed text, the expected problem and the address handed back. Blank
    /// text is no problem and gives "", which the row treats as having no server. An IPv6 host
    /// needs brackets, because in "::1:26910" the colon before the port cannot be told from those
    /// of the address. Leading zeros are dropped from "08080", yet the six digits of "026910" are
    /// refused although 26910 is in range.
    /// </summary>
    public static TheoryData<string, ServerAddressProblem, string> Addresses => new()
    {
        { "play.example.com:26910", ServerAddressProblem.None, "play.example.com:26910" },
        { "  Play.Example.COM:26910 ", ServerAddressProblem.None, "play.example.com:26910" },
        { "localhost:1", ServerAddressProblem.None, "localhost:1" },
        { "192.168.1.5:65535", ServerAddressProblem.None, "192.168.1.5:65535" },
        { "my-host:026910", ServerAddressProblem.BadPort, "" },
        { "host:08080", ServerAddressProblem.None, "host:8080" },
        { "[::1]:26910", ServerAddressProblem.None, "[::1]:26910" },
        { "[2001:DB8::5]:443", ServerAddressProblem.None, "[2001:db8::5]:443" },
        { "", ServerAddressProblem.None, "" },
        { "   ", ServerAddressProblem.None, "" },
        { "localhost", ServerAddressProblem.NoPort, "" },
        { "localhost:", ServerAddressProblem.NoPort, "" },
        { "[::1]", ServerAddressProblem.NoPort, "" },
        { "host:0", ServerAddressProblem.BadPort, "" },
        { "host:65536", ServerAddressProblem.BadPort, "" },
        { "host:-5", ServerAddressProblem.BadPort, "" },
        { "host:12ab", ServerAddressProblem.BadPort, "" },
        { "host:+80", ServerAddressProblem.BadPort, "" },
        { "::1:26910", ServerAddressProblem.BadHost, "" },
        { ":26910", ServerAddressProblem.BadHost, "" },
        { "bad host:26910", ServerAddressProblem.BadHost, "" },
        { "-host:26910", ServerAddressProblem.BadHost, "" },
        { "a..b:26910", ServerAddressProblem.BadHost, "" },
        { "999.1.1.1:26910", ServerAddressProblem.BadHost, "" },
        { "1.2.3:26910", ServerAddressProblem.BadHost, "" },
        { "sérveur.fr:26910", ServerAddressProblem.BadHost, "" },
        { "host;rm -rf:26910", ServerAddressProblem.BadHost, "" },
        { "[not-ip]:26910", ServerAddressProblem.BadHost, "" },
        { "[::1]x26910", ServerAddressProblem.BadHost, "" },
        { "http://host:26910", ServerAddressProblem.BadHost, "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Addresses_are_checked_and_stored_in_one_form(string text, ServerAddressProblem problem, string stored)
    {
        Assert.Equal(problem, ServerAddressCheck.Check(text, out var address));
        // Checked for refused text too: the address must then be "", not the typed text or a part
        // of it.
        Assert.Equal(stored, address);
    }

    [Fact]
    public void A_very_long_host_is_refused()
    {
        var label = new string('a', 63);
        // Three labels of 63 and two dots make 191 characters; one more dot and 61 letters make
        // 253. Adding a "b" brings the last label to 62, still a legal length, so only the total
        // of 254 can cause the refusal. The 64-letter name further down tests the label limit by
        // itself, with a short total.
        var fits = string.Join('.', Enumerable.Repeat(label, 3)) + ".bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"; // 253
        Assert.Equal(253, fits.Length);
        Assert.Equal(ServerAddressProblem.None, ServerAddressCheck.Check(fits + ":1", out _));
        Assert.Equal(ServerAddressProblem.BadHost, ServerAddressCheck.Check(fits + "b:1", out _));
        Assert.Equal(ServerAddressProblem.BadHost, ServerAddressCheck.Check(new string('a', 64) + ":1", out _));
    }

    private static (GameHarness G, ServerAddressRow Row) Screen(string stored = "")
    {
        var g = new GameHarness(seed: 3);
        // Stored before the screen opens, because the row fills its field and status from the
        // preference when it is shown.
        PrefKeys.ServerAddress.Set(g.World.Prefs, stored);
        var menu = SettingsScreen.Open(g.World);
        g.Frame();
        return (g, menu.GameObject.GetComponentInChildren<ServerAddressRow>()!);
    }

    [Fact]
    public void The_settings_row_stores_a_valid_address_and_refuses_a_bad_one_keeping_the_stored_one()
    {
        var (g, row) = Screen("old.example.net:26910");
        Assert.Equal("old.example.net:26910", row.field!.Text);
        Assert.Equal("Online battles use old.example.net:26910.", row.status!.Text);

        // One text for each kind of problem: no port, bad port, bad host. The preference is read
        // after each one, as a refusal must leave the earlier address in force.
        foreach (var (typed, message) in new[]
        {
            ("old.example.net", "Add the port after a colon, such as :26910."),
            ("old.example.net:99999", "The port must be a number from 1 to 65535."),
            ("not a host:26910", "That is not a host name or an IP address."),
        })
        {
            row.field.Text = typed;
            row.Apply();
            Assert.Equal(message, row.status.Text);
            Assert.Equal(ServerAddressRow.Wrong, row.status.Color);
            Assert.Equal("old.example.net:26910", PrefKeys.ServerAddress.Get(g.World.Prefs));
        }

        row.field.Text = " New.Example.NET:4000 ";
        row.Apply();
        Assert.Equal("new.example.net:4000", PrefKeys.ServerAddress.Get(g.World.Prefs));
        // The field takes the stored form as well, so the player sees the trimmed, lower-case
        // address that will be used.
        Assert.Equal("new.example.net:4000", row.field.Text);
        Assert.Equal("Online battles use new.example.net:4000.", row.status.Text);

        // Emptied: bot battles only.
        row.field.Text = "";
        row.Apply();
        Assert.Equal("", PrefKeys.ServerAddress.Get(g.World.Prefs));
        Assert.Equal("No server: battles against bots only.", row.status.Text);
    }

    [Fact]
    public void Typed_text_left_unapplied_is_dropped_when_the_screen_opens_again_and_enter_applies()
    {
        var (g, row) = Screen();
        row.field!.Text = "left.behind:1";
        // Hides the screen without destroying it, so the next Open shows the same row again and
        // the field held here is still the live one.
        g.World.Find("SettingsScreen")!.Transform.GetChild(0).GameObject.SetActive(false);
        SettingsScreen.Open(g.World);
        g.Frame();
        Assert.Equal("", row.field.Text);
        Assert.Equal("", PrefKeys.ServerAddress.Get(g.World.Prefs));

        // Typed characters go to the focused field. They get a frame of their own before Enter, so
        // the text is complete when it is applied.
        row.field.Focus();
        g.World.Input.Type("127.0.0.1:26910");
        g.Frame();
        g.World.Input.TapKey(Key.Enter);
        g.Frame();
        Assert.Equal("127.0.0.1:26910", PrefKeys.ServerAddress.Get(g.World.Prefs));
    }

    [Fact]
    public void The_battle_overlay_has_the_camera_shake_switch_where_the_hangar_has_the_server_row()
    {
        var g = new GameHarness(seed: 3);
        var canvas = UiBuilder.Canvas(g.World, "Overlay");
        var menu = SettingsScreen.Build(canvas);
        // Inactive objects are searched too, so a row that was built but hidden would also fail.
        Assert.Null(menu.GameObject.GetComponentInChildren<ServerAddressRow>(includeInactive: true));
        Assert.Equal(SettingsScreen.PanelSize, menu.GetComponent<RectTransform>()!.SizeDelta);
        g.Frame();
        // The switch counts as on although this test has stored nothing for it; the first press
        // therefore writes 0.
        Assert.True(PrefKeys.CameraShakeOn(g.World.Prefs));
        Assert.Equal("ON", menu.View.shakeLabel!.Text);
        menu.CameraShakeBool();
        Assert.Equal(0, PrefKeys.CameraShake.Get(g.World.Prefs));
        Assert.Equal("OFF", menu.View.shakeLabel.Text);
        // With the server row asked for, the shake label is missing: the screen carries one or the
        // other.
        Assert.Null(SettingsScreen.Build(UiBuilder.Canvas(g.World, "Hangar"), withServer: true).View.shakeLabel);
    }
}

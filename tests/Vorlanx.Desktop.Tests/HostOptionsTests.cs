/*
 * Pins down the host's command line through HostOptions.TryParse, which returns true with the
 * options filled in or false with an error message. The tests cover defaults, both ways of writing
 * a value, the wording of errors, names in any case, and help. One theory goes a step further and
 * hands the parsed options, with a ScreenInfo, to DesktopHost.FrameLimits. No process is started
 * and no state is shared. Rows that hold a whole command line are split on spaces, so no argument
 * in them can contain one.
 */
using Vorlanx.Domain;

namespace Vorlanx.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Defaults_and_every_option()
    {
        Assert.True(HostOptions.TryParse([], out var d, out _));
        Assert.Equal((1280, 720, 120, false, false), (d.Width, d.Height, d.TargetFps, d.Stats, d.Help));
        Assert.Null(d.Scene);
        Assert.Null(d.ScriptPath);
        Assert.Null(d.Language);

        Assert.Equal(1f, d.TimeScale);
        // Since --help lets even a bad width through, success here proves little; the comparison
        // below shows that the other values were really read.
        Assert.True(HostOptions.TryParse(["--scene", "battle2", "--width", "800", "--height", "600", "--fps", "0", "--script", "s.txt", "--stats", "--help", "--time-scale", "4.5"], out var o, out var error), error);
        Assert.Equal(("battle2", "s.txt", 800, 600, 0, true, true, 4.5f), (o.Scene, o.ScriptPath, o.Width, o.Height, o.TargetFps, o.Stats, o.Help, o.TimeScale));
    }

    [Theory]
    // the settings' cap and sync, unless the command line gives --fps (sync off with it) or --vsync
    [InlineData("", 60, true, 60, true)]
    [InlineData("", 0, false, 0, false)]
    [InlineData("--fps 0", 60, true, 0, false)]
    [InlineData("--fps 120", 30, true, 120, false)]
    [InlineData("--vsync off", 30, true, 30, false)]
    [InlineData("--vsync on", 0, false, 0, true)]
    [InlineData("--fps 0 --vsync on", 60, false, 0, true)]
    public void The_frame_limits_come_from_the_settings_unless_the_command_line_gives_them(string args, int settingsCap, bool settingsSync, int cap, bool sync)
    {
        // Splitting an empty string would give one empty argument; RemoveEmptyEntries turns it
        // into no arguments at all.
        Assert.True(HostOptions.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out var error), error);
        var screen = new Engine.ScreenInfo { TargetFrameRate = settingsCap, VSync = settingsSync };
        // FrameLimits must tell a given --fps from the default of 120: with no arguments and a
        // settings cap of 60, the cap is 60. The sync that --fps switches off is itself only a
        // default, so --fps 0 --vsync on gives (0, true).
        Assert.Equal((cap, sync), DesktopHost.FrameLimits(o, screen));
    }

    [Theory]
    [InlineData("--vsync maybe", "--vsync takes on or off, not 'maybe'")]
    [InlineData("--vsync", "--vsync needs a value")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--script --stats", "--script needs a value")]
    [InlineData("--width wide", "whole number from 64 to 16384, not 'wide'")]
    [InlineData("--height 10", "not '10'")]
    [InlineData("--fps -1", "--fps needs a whole number from 0")]
    [InlineData("--time-scale 0", "--time-scale needs a number from 0.1 to 16, not '0'")]
    [InlineData("--time-scale NaN", "not 'NaN'")]
    [InlineData("--fps=0 --bogus", "Unknown option '--bogus'")]
    [InlineData("--width=wide", "--width needs a whole number from 64 to 16384, not 'wide'")]
    [InlineData("--width=", "--width needs a value")]
    [InlineData("--scene=battle9", "No scene named 'battle9'. Scenes: logo, login, hangar, battle0, battle1, battle2, battle3, battle4, garage.")]
    [InlineData("--language klingon", "No language 'klingon'. Languages: en, ru, tr, ar, vi, th, fr, es, de.")]
    [InlineData("--language", "--language needs a value")]
    [InlineData("--language=", "--language needs a value")]
    [InlineData("--stats maybe", "Unexpected argument 'maybe'")]
    [InlineData("--scene battle1 battle2", "Unexpected argument 'battle2'")]
    [InlineData("--version", "Unknown option '--version'")]
    public void Bad_options_say_what_is_wrong(string args, string says)
    {
        // An option name is not swallowed as the value of the option before it, so --script
        // --stats reports a missing value rather than a script called --stats.
        Assert.False(HostOptions.TryParse(args.Split(' '), out _, out var error));
        // Only a part of the message has to match, which lets rows quote just the telling
        // fragment.
        Assert.Contains(says, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("--scene=battle3", "--scene battle3")]
    [InlineData("--width=800 --height=600", "--width 800 --height 600")]
    [InlineData("--fps=0", "--fps 0")]
    [InlineData("--time-scale=0.5", "--time-scale 0.5")]
    [InlineData("--script=a=b.txt", "--script a=b.txt")]
    [InlineData("--stats=true", "--stats")]
    [InlineData("--language=th", "--language th")]
    public void Name_equals_value_means_the_same_as_name_then_value(string joined, string spaced)
    {
        // Only the first equals sign separates name from value: --script=a=b.txt gives the path
        // a=b.txt.
        Assert.True(HostOptions.TryParse(joined.Split(' '), out var a, out var error), error);
        Assert.True(HostOptions.TryParse(spaced.Split(' '), out var b, out error), error);
        Assert.True(HostOptions.TryParse([], out var d, out error), error);
        Assert.Equal(
            (b.Scene, b.ScriptPath, b.Width, b.Height, b.TargetFps, b.TimeScale, b.Stats, b.Language),
            (a.Scene, a.ScriptPath, a.Width, a.Height, a.TargetFps, a.TimeScale, a.Stats, a.Language));
        // If both spellings were silently ignored they would still equal each other, so the result
        // must also differ from the defaults. Each row therefore has to use a value that isn't the
        // default.
        Assert.NotEqual(
            (a.Scene, a.ScriptPath, a.Width, a.Height, a.TargetFps, a.TimeScale, a.Stats, a.Language),
            (d.Scene, d.ScriptPath, d.Width, d.Height, d.TargetFps, d.TimeScale, d.Stats, d.Language));
    }

    [Fact]
    public void Scene_names_are_the_logo_the_login_the_hangar_the_catalogue_maps_and_the_garage_in_any_case()
    {
        // The expected maps come from SceneCatalog in index order, and the comparison is sensitive
        // to order. A map added to the catalogue passes here, but the error row for battle9 spells
        // the names out and must be updated by hand.
        string[] maps = ["logo", "login", "hangar", .. Enumerable.Range(0, SceneCatalog.MapCount).Select(SceneCatalog.MapName), "garage"];
        Assert.Equal(maps, HostOptions.SceneNames);
        foreach (var map in maps)
        {
            Assert.True(HostOptions.TryParse(["--scene", map.ToUpperInvariant()], out var o, out var error), error);
            // The option stores the listed spelling, not the typed one: LOGO comes back as logo.
            Assert.Equal(map, o.Scene);
        }
    }

    [Theory]
    [InlineData("ar", "ar")]
    [InlineData("TH", "th")]
    [InlineData("De", "de")]
    public void A_language_is_one_of_the_nine_codes_in_any_case(string given, string code)
    {
        Assert.True(HostOptions.TryParse(["--language", given], out var o, out var error), error);
        Assert.Equal(code, o.Language);
    }

    [Fact]
    public void An_at_sign_value_is_a_plain_value_not_a_file_to_expand()
    {
        Assert.True(HostOptions.TryParse(["--script", "@steps.txt"], out var o, out var error), error);
        Assert.Equal("@steps.txt", o.ScriptPath);
        Assert.False(HostOptions.TryParse(["@args.rsp"], out _, out error));
        Assert.Contains("Unexpected argument '@args.rsp'", error);
    }

    [Fact]
    public void Help_wins_over_a_bad_value_and_its_text_lists_every_option_with_its_default()
    {
        // The same bad width fails on its own in Bad_options_say_what_is_wrong. Here --help comes
        // after it, so the parser can't give up at the first bad value.
        Assert.True(HostOptions.TryParse(["--width", "wide", "--help"], out var o, out var error), error);
        Assert.True(o.Help);
        // The defaults are written out here as well as in Defaults_and_every_option, so changing
        // one means changing both tests and the help text.
        foreach (var line in new[] { "--scene <NAME>", "battle4", "--width <W>", "[default: 1280]", "--height <H>", "[default: 720]", "--fps <N>", "[default: 120]", "--time-scale <X>", "0.1 to 16", "--script <FILE>", "--stats", "--language <CODE>", "en, ru, tr, ar, vi, th, fr, es, de", "--help" })
            Assert.Contains(line, HostOptions.HelpText);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("--width 1280", true)]      // the default size, given: it still beats the remembered one
    [InlineData("--height=720", true)]
    [InlineData("--scene hangar", false)]
    public void A_size_given_on_the_command_line_is_told_apart_from_the_default(string args, bool given)
    {
        Assert.True(HostOptions.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out var error), error);
        // SizeGiven can't be worked out by comparing with 1280 x 720, because two rows pass
        // exactly those numbers and still expect true. Either dimension alone is enough to set it.
        Assert.Equal(given, o.SizeGiven);
    }
}

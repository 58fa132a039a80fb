/*
 * Checks how HostOptions.TryParse reads the measuring switches: their defaults, their accepted
 * spellings, and the message for each kind of bad value.
 */
namespace Vorlanx.Desktop.Tests;

/// <summary>The options that measure the renderer: seed, parts left out, test pictures, profile, warm-up.</summary>
public class MeasuringOptionsTests
{
    [Fact]
    public void Measuring_options_are_off_by_default_and_read_when_given()
    {
        Assert.True(HostOptions.TryParse([], out var d, out _));
        Assert.Equal((null, DrawLayers.None, DrawTest.None, false, false, FrameStats.WarmUpSeconds), (d.Seed, d.Hidden, d.DrawTest, d.Profile, d.DirectMap, d.WarmUpSeconds));

        // Covers a negative number that must not be taken for another option, names in mixed case,
        // a space after a comma, and both ways to give a value: as the next argument or after an
        // equals sign.
        Assert.True(HostOptions.TryParse(["--seed", "-7", "--hide", "map, Text,ui", "--draw-test", "QUADS", "--profile", "--direct-map", "--warm-up=20.5"], out var o, out var error), error);
        Assert.Equal(((int?)-7, DrawLayers.Map | DrawLayers.Text | DrawLayers.Ui, DrawTest.Quads, true, true, 20.5), (o.Seed, o.Hidden, o.DrawTest, o.Profile, o.DirectMap, o.WarmUpSeconds));
    }

    /// <summary>
    /// A trailing comma in the list counts as an empty name and is refused, and an equals sign with
    /// nothing after it gives the same message as a missing value.
    /// </summary>
    [Theory]
    [InlineData("--seed one", "--seed needs a whole number, not 'one'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--hide map,walls", "--hide takes map, tanks, shells, particles, shadows, text, ui, models, not 'walls'")]
    [InlineData("--hide map,", "not ''")]
    [InlineData("--draw-test full", "--draw-test takes empty or quads, not 'full'")]
    [InlineData("--warm-up -1", "--warm-up needs a number of seconds from 0 to 3600, not '-1'")]
    [InlineData("--warm-up=", "--warm-up needs a value")]
    public void Bad_measuring_options_say_what_is_wrong(string args, string says)
    {
        Assert.False(HostOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Contains(says, error);
    }
}

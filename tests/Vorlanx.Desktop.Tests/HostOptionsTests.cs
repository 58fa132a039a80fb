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

        Assert.Equal(1f, d.TimeScale);
        Assert.True(HostOptions.TryParse(["--scene", "battle2", "--width", "800", "--height", "600", "--fps", "0", "--script", "s.txt", "--stats", "--help", "--time-scale", "4.5"], out var o, out var error), error);
        Assert.Equal(("battle2", "s.txt", 800, 600, 0, true, true, 4.5f), (o.Scene, o.ScriptPath, o.Width, o.Height, o.TargetFps, o.Stats, o.Help, o.TimeScale));
    }

    [Theory]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--script --stats", "--script needs a value")]
    [InlineData("--width wide", "whole number from 64 to 16384, not 'wide'")]
    [InlineData("--height 10", "not '10'")]
    [InlineData("--fps -1", "--fps needs a whole number from 0")]
    [InlineData("--time-scale 0", "--time-scale needs a number from 0.1 to 16, not '0'")]
    [InlineData("--time-scale NaN", "not 'NaN'")]
    public void Bad_options_say_what_is_wrong(string args, string says)
    {
        Assert.False(HostOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Contains(says, error);
    }
}

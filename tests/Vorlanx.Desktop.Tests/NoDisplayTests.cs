/*
 * Checks the host's exit when it has no display to open, and samples single pixels of the
 * generated window icon at three sizes.
 */
namespace Vorlanx.Desktop.Tests;

/// <summary>The host without any display and the icon it gives its window.</summary>
public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_host_exits_1_with_one_line_instead_of_crashing()
    {
        // Elsewhere the test passes without checking anything, as the two display variables matter
        // only on Linux.
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempFolder();
        var (code, _, stderr) = HostProcess.Run(
            ["--scene", "battle0"],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.Path, ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        // Blank entries are dropped so that the newline ending the message does not count as a
        // second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("No display: ", line);
        Assert.Contains("DISPLAY", line);
    }

    [Fact]
    public void The_icon_shows_a_tank_on_a_clear_ground()
    {
        foreach (var size in new[] { 16, 32, 64 })
        {
            var pixels = WindowIcon.Pixels(size);
            Assert.Equal(size * size, pixels.Length);
            Assert.Equal(0, pixels[0].A); // the corners stay transparent
            Assert.Equal(0, pixels[^1].A);
            // An index is row * size + column. The row is given on a 16-unit grid and scaled: 9.5
            // becomes row 9 at size 16, 19 at 32 and 38 at 64, in the middle column.
            Assert.Equal(WindowIcon.Turret, pixels[(int)(9.5f * size / 16) * size + size / 2]);
            Assert.Equal(WindowIcon.Track, pixels[size / 2 * size + size / 8]);
            // Row 1 of the 16-unit grid, middle column: row 1 at size 16, row 4 at 64.
            Assert.Equal(WindowIcon.Barrel, pixels[size / 16 * size + size / 2]);
            var hull = pixels.Count(p => p.Equals(WindowIcon.Hull));
            Assert.True(hull > size * size / 10, $"only {hull} hull pixels at {size}");
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => WindowIcon.Pixels(8));
    }
}

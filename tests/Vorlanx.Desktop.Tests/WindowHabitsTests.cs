/*
 * Runs the host twice as a separate process, both times on one temporary data folder. The first
 * run follows a script that goes to full screen with F11 and back with Alt+Enter, taking a
 * screenshot in each state, and leaves prefs.json behind when it quits. The second run gets no
 * size, so it passes only if the first one stored its window size. On Linux without a display
 * WindowFact skips the test.
 */
using System.Text.Json.Nodes;

namespace Vorlanx.Desktop.Tests;

/// <summary>F11 and Alt+Enter switch to full screen and back; the next start opens the window at its last size.</summary>
public class WindowHabitsTests
{
    [WindowFact]
    public void Full_screen_toggles_and_the_window_size_is_remembered()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        var env = new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data };
        File.WriteAllText(tmp.File("toggle.txt"), $"""
            wait 0.5
            screenshot {tmp.File("window.png")}
            key F11 press
            wait 0.8
            screenshot {tmp.File("full.png")}
            key LEFTALT down
            key ENTER press
            key LEFTALT up
            wait 0.8
            screenshot {tmp.File("back.png")}
            quit
            """);
        var (code, stdout, stderr) = HostProcess.Run(["--scene", "battle0", "--width", "1000", "--height", "640", "--script", tmp.File("toggle.txt")], env, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        var window = PngImage.Read(tmp.File("window.png"));
        var full = PngImage.Read(tmp.File("full.png"));
        var back = PngImage.Read(tmp.File("back.png"));
        Assert.Equal((1000, 640), (window.Width, window.Height));
        // The full-screen picture must be larger both ways, so the test needs a screen bigger than
        // 1000 by 640.
        Assert.True(full.Width > 1000 && full.Height > 640, $"full screen drew {full.Width}x{full.Height}");
        Assert.Equal((1000, 640), (back.Width, back.Height));

        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(1000, (int)prefs["WindowWidth"]!["int"]!);
        Assert.Equal(640, (int)prefs["WindowHeight"]!["int"]!);
        // The script quits after Alt+Enter has brought the window back, so the flag is 0 and the
        // stored size is the window's, not the screen's.
        Assert.Equal(0, (int)prefs["WindowFullScreen"]!["int"]!);
        Assert.NotNull(prefs["WindowX"]);

        // A start without a size on the command line opens at the remembered one.
        File.WriteAllText(tmp.File("again.txt"), $"wait 0.5\nscreenshot {tmp.File("again.png")}\nquit\n");
        (code, stdout, stderr) = HostProcess.Run(["--scene", "battle0", "--script", tmp.File("again.txt")], env, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        var again = PngImage.Read(tmp.File("again.png"));
        Assert.Equal((1000, 640), (again.Width, again.Height));
    }
}

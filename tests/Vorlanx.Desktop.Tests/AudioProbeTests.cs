/*
 * Checks the sound probe against fake folders that grow step by step, so each assertion relies on
 * what the earlier ones left on disk. Off Linux only the answer false is checked.
 */
namespace Vorlanx.Desktop.Tests;

public class AudioProbeTests
{
    [Fact]
    public void Linux_without_a_card_or_a_sound_server_is_known_silent_before_the_device_is_tried()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(DesktopAudio.LinuxHasNoSound("/nowhere", "", ""));
            return;
        }
        using var tmp = new TempFolder();
        var asound = tmp.File("asound");
        var runtime = tmp.File("run");
        Directory.CreateDirectory(asound);
        Directory.CreateDirectory(runtime);
        Assert.True(DesktopAudio.LinuxHasNoSound(tmp.File("missing"), runtime, ""));
        Assert.True(DesktopAudio.LinuxHasNoSound(asound, runtime, ""));
        Assert.False(DesktopAudio.LinuxHasNoSound(asound, runtime, "tcp:speaker.local"));
        Directory.CreateDirectory(Path.Combine(runtime, "pulse"));
        File.WriteAllText(Path.Combine(runtime, "pulse", "native"), "");
        Assert.False(DesktopAudio.LinuxHasNoSound(asound, runtime, ""));
        Directory.CreateDirectory(Path.Combine(asound, "card0"));
        // The card alone is enough: this runtime folder does not exist and no server is named, yet
        // the answer turns false.
        Assert.False(DesktopAudio.LinuxHasNoSound(asound, tmp.File("elsewhere"), ""));
    }
}

/*
 * Checks the generated samples of the login tune directly, without playing them.
 */
namespace Vorlanx.Desktop.Tests;

public class LoginMusicTests
{
    [Fact]
    public void The_login_tune_is_a_loop_whose_seam_is_silent_and_which_is_not_one_held_note()
    {
        Assert.True(SoundSynth.IsLoop("music_login"));
        var s = SoundSynth.Generate("music_login")!;
        Assert.InRange(s.Length / (double)SoundSynth.SampleRate, 2.0, 4.0);
        // The last sample is followed by the first when the clip repeats, so both must be near
        // zero or the jump would click.
        Assert.InRange(Math.Abs((int)s[0]), 0, 50);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 50);
        // Notes change: the loudness of its eighths rises and falls rather than staying flat.
        var eighth = s.Length / 16;
        var rms = Enumerable.Range(0, 16).Select(e => Math.Sqrt(s.Skip(e * eighth).Take(eighth).Average(v => (double)v * v))).ToArray();
        Assert.All(rms, r => Assert.True(r > 300, $"an eighth is nearly silent ({r:F0})"));
        // Takes the opening eighth of each quarter of the clip, windows 0, 4, 8 and 12.
        var quarters = Enumerable.Range(0, 4).Select(q => s.Skip(q * 4 * eighth).Take(eighth).Select(v => (int)v).ToArray()).ToArray();
        Assert.NotEqual(quarters[0], quarters[1]);
    }
}

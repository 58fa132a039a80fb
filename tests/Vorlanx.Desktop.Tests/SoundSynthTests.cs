/*
 * Checks the generated sound clips by their 16-bit samples, with no audio device. The theories run
 * once for each name in SoundSynth.ClipNames, so a newly listed clip is tested without any change
 * here. One-shots must start and end near silence, while the engine loop must join up with itself.
 */
namespace Vorlanx.Desktop.Tests;

public class SoundSynthTests
{
    public static TheoryData<string> Clips => new(SoundSynth.ClipNames);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_bounded_and_unclipped(string clip)
    {
        var s = SoundSynth.Generate(clip);
        Assert.NotNull(s);
        var seconds = s.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03, 4.0);

        // Widened to int first, since Math.Abs throws for a short of -32768.
        var peak = s.Max(v => Math.Abs((int)v));
        var rms = Math.Sqrt(s.Average(v => (double)v * v)) / short.MaxValue;
        // The peak must lie between 16383 and 31128, which leaves headroom below 32767.
        Assert.InRange(peak, (int)(0.5 * short.MaxValue), (int)(0.95 * short.MaxValue));
        Assert.True(rms > 0.02, $"rms {rms:F4} is close to silence");
        // Clipping shows as runs of samples stuck at the same extreme value.
        var stuck = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i] == s[i - 1] && Math.Abs((int)s[i]) >= peak - 1) stuck++;
        Assert.True(stuck < 3, $"{stuck} samples held at the peak");
        Assert.True(s.Distinct().Count() > 200, "the clip is nearly a constant");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void One_shots_end_on_silence(string clip)
    {
        // Loops pass unchecked here; they need a smooth join, not silence at the ends.
        if (SoundSynth.IsLoop(clip)) return;
        var s = SoundSynth.Generate(clip)!;
        Assert.True(Math.Abs((int)s[^1]) < 50, $"last sample {s[^1]}");
        Assert.True(Math.Abs((int)s[0]) < 3000, $"first sample {s[0]}");
    }

    [Fact]
    public void The_engine_loop_joins_its_end_to_its_start_without_a_jump()
    {
        Assert.True(SoundSynth.IsLoop("engine"));
        var s = SoundSynth.Generate("engine")!;
        Assert.InRange(s.Length / (double)SoundSynth.SampleRate, 0.5, 4.0);
        var largestStep = 0;
        for (var i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        // The step heard when playback wraps from the last sample to the first. It is measured
        // against the clip's own largest step, so no fixed limit is needed.
        var wrapStep = Math.Abs(s[0] - s[^1]);
        Assert.True(wrapStep <= largestStep, $"the wrap jumps {wrapStep}, more than any step inside the loop ({largestStep})");
    }

    [Fact]
    public void Unknown_names_have_no_sound()
    {
        Assert.Null(SoundSynth.Generate("trumpet"));
        Assert.False(SoundSynth.IsKnown("trumpet"));
        Assert.All(SoundSynth.ClipNames, c => Assert.True(SoundSynth.IsKnown(c)));
    }
}

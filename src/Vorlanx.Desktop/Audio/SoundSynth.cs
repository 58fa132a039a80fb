namespace Vorlanx.Desktop;

/// <summary>
/// The game's sounds, made in code: 16-bit mono samples at <see cref="SampleRate"/> by clip name.
/// Looping clips join seamlessly end to start.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    private const float Peak = 0.85f;

    public static readonly IReadOnlyList<string> ClipNames =
        ["engine", "shot", "chik", "click", "countdown", "lastsecond", "wood", "bubbles", "tada_short", "tada_long", "tankdrop", "music_login", "blast", "kill", "clank"];

    public static bool IsKnown(string clip)
    {
        foreach (var name in ClipNames)
            if (name == clip) return true;
        return false;
    }

    /// <summary>Clips meant to be played as loops.</summary>
    public static bool IsLoop(string clip) => clip is "engine" or "music_login";

    /// <summary>The samples of a clip, or null for a name the game has no sound for.</summary>
    public static short[]? Generate(string clip)
    {
        float[]? s = clip switch
        {
            "engine" => Engine(),
            "shot" => Shot(),
            "chik" => Chik(),
            "click" => Click(),
            "countdown" => Beep(880, 0.16f, 0.5f),
            "lastsecond" => Beep(1320, 0.45f, 0.9f),
            "wood" => Wood(),
            "bubbles" => Bubbles(),
            "tada_short" => Tada(false),
            "tada_long" => Tada(true),
            "tankdrop" => TankDrop(),
            "music_login" => LoginMusic(),
            "blast" => Blast(),
            "kill" => KillChime(),
            "clank" => Clank(),
            _ => null,
        };
        return s is null ? null : ToPcm(s, IsLoop(clip));
    }

    // The login screen's tune: Am F C G at 125 beats a minute, arpeggiated in eighths over a plucked bass,
    // 3.84 s. Every note dies out inside its own slot, so the loop's end meets its start at silence.
    private static float[] LoginMusic()
    {
        const int eighths = 16;
        var slot = Len(60f / 125f / 2f);
        var s = new float[slot * eighths];
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        int[] pattern = [0, 1, 2, 1];
        for (var e = 0; e < eighths; e++)
        {
            var chord = chords[e / 4];
            Note(s, e * slot, slot, Midi(chord[pattern[e % 4]] + 12), 0.35f, 7f);
            if (e % 2 == 0) Note(s, e * slot, slot * 2, Midi(chord[0] - 12), 0.6f, 3f);
        }
        return s;
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    // A soft pluck: a sine and its octave with a quick attack and an exponential decay, faded to zero by the slot's end.
    private static void Note(float[] s, int start, int length, float hz, float level, float decay)
    {
        var attack = SampleRate / 200;
        var release = SampleRate / 50;
        for (var i = 0; i < length && start + i < s.Length; i++)
        {
            var t = T(i);
            var env = MathF.Exp(-t * decay) * Math.Min(1f, i / (float)attack) * Math.Min(1f, (length - 1 - i) / (float)release);
            s[start + i] += level * env * (MathF.Sin(2 * MathF.PI * hz * t) + 0.3f * MathF.Sin(4 * MathF.PI * hz * t));
        }
    }

    private static int Len(float seconds) => (int)(seconds * SampleRate);
    private static float T(int i) => i / (float)SampleRate;

    // A low diesel rumble: firing pulses at 24 Hz over harmonics of 48 Hz, with a little rough noise.
    // Every tone has whole cycles over the loop; the noise is cross-faded so the end meets the start.
    private static float[] Engine()
    {
        var n = SampleRate;          // one second
        var fade = SampleRate / 10;
        var raw = new float[n + fade];
        var noise = new Noise(11);
        var lp = 0f; var lp2 = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            var t = T(i);
            var tone = 0f;
            for (var h = 1; h <= 7; h++)
                tone += MathF.Sin(2 * MathF.PI * 48 * h * t + h * 0.7f) / (h * 0.9f + 0.3f);
            var phase = (t * 24) % 1f;
            var pulse = MathF.Exp(-phase * 5f);
            lp += (noise.Next() - lp) * 0.08f;
            lp2 += (lp - lp2) * 0.08f;
            raw[i] = tone * (0.55f + 0.45f * pulse) * 0.5f + lp2 * 5f * (0.3f + pulse);
        }
        var loop = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (i < fade)
            {
                var k = i / (float)fade;
                loop[i] = raw[i] * k + raw[n + i] * (1 - k);
            }
            else loop[i] = raw[i];
        }
        return loop;
    }

    // A cannon: a falling low thump, a noisy blast and a short bright crack at the start.
    private static float[] Shot()
    {
        var s = new float[Len(0.7f)];
        var noise = new Noise(3);
        var phase = 0f; var lp = 0f; var hp = 0f; var prev = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 42 + 130 * MathF.Exp(-t * 22);
            phase += 2 * MathF.PI * f / SampleRate;
            var thump = MathF.Sin(phase) * MathF.Exp(-t * 7.5f);
            var w = noise.Next();
            lp += (w - lp) * (0.05f + 0.3f * MathF.Exp(-t * 30));
            var blast = lp * MathF.Exp(-t * 9f) * 1.6f;
            hp = w - prev; prev = w;
            var crack = hp * MathF.Exp(-t * 160f) * 0.6f;
            s[i] = (thump * 1.1f + blast + crack) * Attack(t, 0.0015f);
        }
        return s;
    }

    // A tank blowing up: a deep falling boom under a long rumble of filtered noise.
    private static float[] Blast()
    {
        var s = new float[Len(1.3f)];
        var noise = new Noise(11);
        var phase = 0f; var lp = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 30 + 90 * MathF.Exp(-t * 9);
            phase += 2 * MathF.PI * f / SampleRate;
            var boom = MathF.Sin(phase) * MathF.Exp(-t * 3.2f);
            lp += (noise.Next() - lp) * (0.03f + 0.25f * MathF.Exp(-t * 12));
            var rumble = lp * MathF.Exp(-t * 2.6f) * 2.2f;
            s[i] = (boom * 1.2f + rumble) * Attack(t, 0.003f);
        }
        return s;
    }

    // The player's own kill: two quick bright notes, rising.
    private static float[] KillChime()
    {
        var s = new float[Len(0.34f)];
        var slot = Len(0.12f);
        Note(s, 0, slot, 1318.5f, 0.45f, 18f);
        Note(s, slot, s.Length - slot, 1760f, 0.5f, 12f);
        return s;
    }

    // A shell glancing off a wall: a short metallic ring of two partials that are not in tune, over a tick.
    private static float[] Clank()
    {
        var s = new float[Len(0.22f)];
        var noise = new Noise(23);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var ring = 0.5f * MathF.Sin(2 * MathF.PI * 1870 * t) * MathF.Exp(-t * 26) + 0.35f * MathF.Sin(2 * MathF.PI * 2960 * t) * MathF.Exp(-t * 34);
            var tick = noise.Next() * MathF.Exp(-t * 180) * 0.6f;
            s[i] = (ring + tick) * Attack(t, 0.001f);
        }
        return s;
    }

    // A dry click of an empty gun: two tiny metallic ticks.
    private static float[] Chik()
    {
        var s = new float[Len(0.14f)];
        var noise = new Noise(5);
        var prev = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var w = noise.Next();
            var hp = w - prev; prev = w;
            var a = Tick(t, 0f, 0.9f, hp, 3100);
            var b = Tick(t, 0.045f, 0.55f, hp, 2300);
            s[i] = a + b;
        }
        return s;
    }

    private static float Tick(float t, float at, float gain, float hp, float ring)
    {
        var d = t - at;
        if (d < 0) return 0;
        return gain * (hp * MathF.Exp(-d * 700) * 0.8f + MathF.Sin(2 * MathF.PI * ring * d) * MathF.Exp(-d * 180) * 0.5f) * Attack(d, 0.0004f);
    }

    private static float[] Click()
    {
        var s = new float[Len(0.07f)];
        var noise = new Noise(7);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = (MathF.Sin(2 * MathF.PI * 1750 * t) * 0.8f + noise.Next() * 0.25f * MathF.Exp(-t * 400)) * MathF.Exp(-t * 75) * Attack(t, 0.0008f);
        }
        return s;
    }

    private static float[] Beep(float frequency, float seconds, float gain)
    {
        var s = new float[Len(seconds)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var env = Attack(t, 0.005f) * Release(t, seconds, 0.06f);
            s[i] = gain * env * (MathF.Sin(2 * MathF.PI * frequency * t) * 0.8f + MathF.Sin(2 * MathF.PI * frequency * 2 * t) * 0.15f);
        }
        return s;
    }

    // A knock on wood: a few inharmonic modes that die away fast.
    private static float[] Wood()
    {
        var s = new float[Len(0.22f)];
        var noise = new Noise(9);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var modes = MathF.Sin(2 * MathF.PI * 420 * t) * MathF.Exp(-t * 38)
                + 0.6f * MathF.Sin(2 * MathF.PI * 1010 * t) * MathF.Exp(-t * 60)
                + 0.35f * MathF.Sin(2 * MathF.PI * 1790 * t) * MathF.Exp(-t * 95);
            s[i] = (modes + noise.Next() * 0.5f * MathF.Exp(-t * 300)) * Attack(t, 0.0006f);
        }
        return s;
    }

    // Six little rising bubbles.
    private static float[] Bubbles()
    {
        var s = new float[Len(0.65f)];
        float[] at = [0f, 0.08f, 0.17f, 0.25f, 0.36f, 0.46f];
        float[] freq = [520, 760, 610, 900, 700, 1040];
        for (var b = 0; b < at.Length; b++)
        {
            var start = Len(at[b]);
            var phase = 0f;
            for (var i = start; i < s.Length; i++)
            {
                var d = T(i - start);
                if (d > 0.12f) break;
                var f = freq[b] * (1 + 2.2f * d / 0.12f);
                phase += 2 * MathF.PI * f / SampleRate;
                s[i] += MathF.Sin(phase) * MathF.Exp(-d * 28) * Attack(d, 0.002f) * 0.7f;
            }
        }
        return s;
    }

    // A bright major fanfare; the long one ends on a held chord.
    private static float[] Tada(bool longOne)
    {
        float[] notes = longOne ? [523.25f, 659.25f, 783.99f, 1046.5f] : [523.25f, 659.25f, 783.99f];
        var step = longOne ? 0.11f : 0.08f;
        var total = longOne ? 1.9f : 0.85f;
        var s = new float[Len(total)];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * step;
            var hold = total - start;
            for (var i = Len(start); i < s.Length; i++)
            {
                var d = T(i) - start;
                var vib = 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * d) * MathF.Min(1, d * 2);
                var f = notes[n] * vib;
                var env = Attack(d, 0.008f) * MathF.Exp(-d * (longOne ? 1.3f : 3.2f)) * Release(d, hold, 0.08f);
                s[i] += env * 0.3f * (MathF.Sin(2 * MathF.PI * f * d) + 0.35f * MathF.Sin(4 * MathF.PI * f * d) + 0.12f * MathF.Sin(6 * MathF.PI * f * d));
            }
        }
        return s;
    }

    // A heavy tank landing: a deep thud and a metal clank.
    private static float[] TankDrop()
    {
        var s = new float[Len(0.75f)];
        var noise = new Noise(13);
        var phase = 0f; var lp = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 34 + 60 * MathF.Exp(-t * 14);
            phase += 2 * MathF.PI * f / SampleRate;
            var thud = MathF.Sin(phase) * MathF.Exp(-t * 6);
            lp += (noise.Next() - lp) * 0.12f;
            var rumble = lp * MathF.Exp(-t * 10) * 1.4f;
            var clank = (MathF.Sin(2 * MathF.PI * 310 * t) + 0.7f * MathF.Sin(2 * MathF.PI * 757 * t) + 0.4f * MathF.Sin(2 * MathF.PI * 1433 * t)) * MathF.Exp(-t * 18) * 0.35f;
            s[i] = (thud + rumble + clank) * Attack(t, 0.002f);
        }
        return s;
    }

    private static float Attack(float t, float seconds) => t >= seconds ? 1 : t / seconds;

    private static float Release(float t, float length, float seconds)
    {
        var left = length - t;
        return left >= seconds ? 1 : MathF.Max(0, left / seconds);
    }

    /// <summary>Scales to a common peak and fades the last milliseconds of one-shots so they end on silence.</summary>
    private static short[] ToPcm(float[] s, bool loop)
    {
        if (!loop)
        {
            var fade = Math.Min(s.Length, SampleRate / 200);
            for (var i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        }
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        var gain = max > 0 ? Peak / max : 0;
        var pcm = new short[s.Length];
        for (var i = 0; i < s.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(s[i] * gain, -1f, 1f) * short.MaxValue);
        return pcm;
    }

    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}

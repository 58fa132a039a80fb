using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Startup;

/// <summary>Sets the music level of the mixer from the stored music volume when the login scene starts.</summary>
internal sealed class FxControlsLogin : Behaviour
{
    /// <summary>The mixer group of the music.</summary>
    public const string MusicGroup = "Music";

    /// <summary>Music volume stored when none is.</summary>
    public const int DefaultMusicVolume = 40;

    /// <summary>The quietest level of the mixer; it is silence.</summary>
    public const float SilentDecibels = -80f;

    /// <summary>The mixer group whose level carries the music volume.</summary>
    public string aaudioMixer { get; set; } = MusicGroup;

    /// <summary>The level set on the group, in decibels (the mixer's "ExpMusic").</summary>
    public float ExpMusic { get; private set; }

    protected override void Awake()
    {
        var prefs = World.Prefs;
        if (!PrefKeys.PPSettMusicVol.Exists(prefs)) PrefKeys.PPSettMusicVol.Set(prefs, DefaultMusicVolume);
        ExpMusic = Decibels(PrefKeys.PPSettMusicVol.Get(prefs));
        World.Audio.SetGroupVolume(aaudioMixer, Gain(ExpMusic));
    }

    /// <summary>The level of a volume in percent: 0 is −80 dB, else 20 × log10(volume / 100); outside 0–100 it is clamped.</summary>
    public static float Decibels(int volume)
    {
        var v = Math.Clamp(volume, 0, 100);
        return v == 0 ? SilentDecibels : 20f * MathF.Log10(v / 100f);
    }

    /// <summary>The linear gain of a level; the mixer's floor is silence.</summary>
    public static float Gain(float decibels) => decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);
}

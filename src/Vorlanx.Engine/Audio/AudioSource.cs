namespace Vorlanx.Engine.Audio;

/// <summary>Plays a named synthesised clip. The host turns play requests into sound; without a device they are silent.</summary>
public sealed class AudioSource : Behaviour
{
    public string Clip { get; set; } = "";
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Mixer group this source belongs to (for example "Music" or "Sfx").</summary>
    public string Group { get; set; } = "Sfx";
    public bool IsPlaying { get; private set; }
    public int PlayCount { get; private set; }
    public bool Mute { get; set; }

    public void Play()
    {
        PlayCount++;
        IsPlaying = true;
        if (GameObjectOrNull is not null) World.Audio.Request(new AudioRequest(this, Clip, Volume, Pitch, Loop));
    }

    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        PlayCount++;
        if (GameObjectOrNull is not null) World.Audio.Request(new AudioRequest(this, clip, Volume * volumeScale, Pitch, false));
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => IsPlaying = false;
}

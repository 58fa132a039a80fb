namespace Vorlanx.Engine.Audio;

/// <summary>Play requests of the frame and the mixer's group volumes, for the host to drain.</summary>
public sealed class AudioBus
{
    private readonly List<AudioRequest> _requests = new(32);
    private readonly Dictionary<string, float> _groupVolume = new(StringComparer.Ordinal);

    public event Action<AudioRequest>? Played;

    internal void Request(AudioRequest r)
    {
        _requests.Add(r);
        Played?.Invoke(r);
    }

    public IReadOnlyList<AudioRequest> Pending => _requests;
    public void ClearPending() => _requests.Clear();

    /// <summary>Mixer group volume, 0–1.</summary>
    public float GetGroupVolume(string group) => _groupVolume.TryGetValue(group, out var v) ? v : 1f;
    public void SetGroupVolume(string group, float volume) => _groupVolume[group] = Math.Clamp(volume, 0f, 1f);
    public float MasterVolume { get; set; } = 1f;
}

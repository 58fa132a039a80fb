/*
 * Each frame Update drains the bus's pending requests, sending one-shots to PlayOnce and looping
 * ones to StartLoop, then UpdateLoops brings the running streams in line with their sources.
 * Samples come from SoundSynth the first time a clip is played and are kept per clip: as a set of
 * voices for one-shots, as a WAV image in native memory for streams. A stream whose source stops
 * goes to an idle list, where a later request for the same clip picks it up again. Dispose
 * releases everything, in an order that the native library depends on.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorlanx.Engine;
using Vorlanx.Engine.Audio;

namespace Vorlanx.Desktop;

/// <summary>
/// Turns the world's play requests into sound: one-shots through a few voices per clip, looping sources
/// (the tank engine) as streams whose volume and pitch follow their source every frame. Without an
/// audio device every request is drained silently.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    /// <summary>
    /// One loaded sound plus three aliases that share its samples, so a clip can overlap itself
    /// four times before a playing voice is cut off.
    /// </summary>
    private const int VoicesPerClip = 4;
    private readonly DebugLog _log;
    /// <summary>
    /// An empty array marks a clip that failed to load, so it is neither generated nor reported
    /// again.
    /// </summary>
    private readonly Dictionary<string, Sound[]> _voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVoice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (IntPtr Data, int Length)> _wavFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// A Loop sits in exactly one of these two lists: here with a Source set, or in _idleLoops with
    /// a null one. UpdateLoops relies on that when it reads Source without a null check.
    /// </summary>
    private readonly List<Loop> _loops = new();
    private readonly List<Loop> _idleLoops = new();

    private sealed class Loop
    {
        public AudioSource? Source;
        public string Clip = "";
        /// <summary>
        /// Music is a struct, so it is changed in place through this field; a local copy would lose
        /// a write to Looping.
        /// </summary>
        public Music Music;
    }

    public DesktopAudio(DebugLog log)
    {
        _log = log;
        // On a Linux machine with no sound card and no sound server, opening the device only prints pages of
        // the sound library's complaints before failing.
        if (!LinuxHasNoSound())
        {
            Raylib.InitAudioDevice();
            IsReady = Raylib.IsAudioDeviceReady();
        }
        if (!IsReady) log.LogWarning("No audio device; the game runs silent.");
    }

    /// <summary>True on Linux when neither a sound card nor a sound server (PulseAudio, PipeWire) is there.</summary>
    internal static bool LinuxHasNoSound(string procAsound = "/proc/asound", string? runtimeDir = null, string? pulseServer = null)
    {
        if (!OperatingSystem.IsLinux()) return false;
        // Only null is replaced from the environment, so a caller can pass an empty string to mean
        // that no server is set.
        pulseServer ??= Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(pulseServer)) return false;
        runtimeDir ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return false;
        try
        {
            return !Directory.Exists(procAsound) || Directory.GetDirectories(procAsound, "card*").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder proves nothing about the sound card, so the device is still
            // tried.
            return false;
        }
    }

    public bool IsReady { get; }
    public int PlayingLoops => _loops.Count;

    /// <summary>Plays this frame's requests and keeps looping sources in step; call once per frame after the world's frame.</summary>
    public void Update(AudioBus bus)
    {
        var pending = bus.Pending;
        for (var i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!SoundSynth.IsKnown(r.Clip))
            {
                // Add returns true only for a new name, which limits the warning to one per
                // unknown clip. This check comes before IsReady, so it works without a device too.
                if (_warned.Add(r.Clip)) _log.LogWarning($"No sound named '{r.Clip}'; it is not played.");
                continue;
            }
            if (!IsReady) continue;
            if (r.Loop) StartLoop(r.Source, r.Clip);
            else PlayOnce(r, bus);
        }
        // Cleared even without a device; otherwise the requests would pile up and be handled again
        // next frame.
        bus.ClearPending();
        if (!IsReady) return;
        Raylib.SetMasterVolume(Math.Clamp(bus.MasterVolume, 0f, 1f));
        UpdateLoops(bus);
    }

    /// <summary>
    /// A NaN or infinite pitch plays at normal speed, since Clamp would let NaN through.
    /// </summary>
    private static float Pitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.1f, 4f) : 1f;

    /// <summary>
    /// The source's volume is clamped before the group's is applied: 1.5 in a group at 0.5 gives
    /// 0.5, not 0.75.
    /// </summary>
    private static float Volume(AudioSource source, float volume, AudioBus bus) =>
        source.Mute || !float.IsFinite(volume) ? 0f : Math.Clamp(volume, 0f, 1f) * bus.GetGroupVolume(source.Group);

    private void PlayOnce(AudioRequest r, AudioBus bus)
    {
        var voices = Voices(r.Clip);
        if (voices.Length == 0) return;
        var pick = -1;
        for (var v = 0; v < voices.Length; v++)
            if (!Raylib.IsSoundPlaying(voices[v])) { pick = v; break; }
        if (pick < 0)
        {
            // All busy: take over the voice that started longest ago.
            pick = _nextVoice.TryGetValue(r.Clip, out var n) ? n : 0;
        }
        // Points to the voice after the one just started. With voices 0 to 3 started in turn and
        // all still playing, the fifth request takes 0 and the sixth takes 1.
        _nextVoice[r.Clip] = (pick + 1) % voices.Length;
        var sound = voices[pick];
        Raylib.SetSoundVolume(sound, Volume(r.Source, r.Volume, bus));
        Raylib.SetSoundPitch(sound, Pitch(r.Pitch));
        Raylib.PlaySound(sound);
    }

    private Sound[] Voices(string clip)
    {
        if (_voices.TryGetValue(clip, out var voices)) return voices;
        voices = Array.Empty<Sound>();
        var samples = SoundSynth.Generate(clip);
        if (samples is not null)
        {
            // The samples need pinning only for this block, because LoadSoundFromWave copies them
            // into the library's own buffer.
            fixed (short* data = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                var main = Raylib.LoadSoundFromWave(wave);
                if (Raylib.IsSoundValid(main))
                {
                    voices = new Sound[VoicesPerClip];
                    voices[0] = main;
                    for (var v = 1; v < VoicesPerClip; v++) voices[v] = Raylib.LoadSoundAlias(main);
                }
                else _log.LogWarning($"Sound '{clip}' could not be loaded.");
            }
        }
        _voices[clip] = voices;
        return voices;
    }

    private void StartLoop(AudioSource source, string clip)
    {
        // A source has one loop at most: the same clip carries on undisturbed, another clip
        // replaces it. Release changes the list being enumerated, so the break must follow it.
        foreach (var l in _loops)
        {
            if (l.Source != source) continue;
            if (l.Clip == clip) return;   // already running
            Raylib.StopMusicStream(l.Music);
            Release(l);
            break;
        }
        Loop? loop = null;
        for (var i = 0; i < _idleLoops.Count; i++)
        {
            if (_idleLoops[i].Clip != clip) continue;
            loop = _idleLoops[i];
            _idleLoops.RemoveAt(i);
            break;
        }
        if (loop is null)
        {
            var (data, length) = WavFile(clip);
            if (data == IntPtr.Zero) return;
            Music music;
            // The library expects the file type as a zero-terminated C string, hence the explicit
            // \0.
            fixed (byte* type = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, length);
            if (!Raylib.IsMusicValid(music)) { _log.LogWarning($"Looping sound '{clip}' could not be started."); return; }
            loop = new Loop { Clip = clip, Music = music };
        }
        loop.Source = source;
        loop.Music.Looping = true;
        Raylib.SeekMusicStream(loop.Music, 0);
        Raylib.PlayMusicStream(loop.Music);
        _loops.Add(loop);
    }

    private void UpdateLoops(AudioBus bus)
    {
        // Runs backwards because Release removes the current entry, which shifts only those
        // already visited.
        for (var i = _loops.Count - 1; i >= 0; i--)
        {
            var l = _loops[i];
            var s = l.Source!;
            if (s.IsDestroyed || !s.IsPlaying || !s.IsActiveAndEnabled)
            {
                Raylib.StopMusicStream(l.Music);
                Release(l);
                continue;
            }
            l.Music.Looping = s.Loop;
            Raylib.SetMusicVolume(l.Music, Volume(s, s.Volume, bus));
            Raylib.SetMusicPitch(l.Music, Pitch(s.Pitch));
            // Refills the stream's buffers; without this call every frame the sound would run dry.
            Raylib.UpdateMusicStream(l.Music);
        }
    }

    private void Release(Loop l)
    {
        _loops.Remove(l);
        l.Source = null;
        _idleLoops.Add(l);
    }

    /// <summary>The clip as a WAV file in native memory; it must outlive the streams that read it.</summary>
    private (IntPtr Data, int Length) WavFile(string clip)
    {
        if (_wavFiles.TryGetValue(clip, out var file)) return file;
        var samples = SoundSynth.Generate(clip);
        if (samples is null) return (IntPtr.Zero, 0);
        var dataBytes = samples.Length * 2;
        var length = 44 + dataBytes;
        var p = (byte*)NativeMemory.Alloc((nuint)length);
        var span = new Span<byte>(p, length);
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes. One second of sound is 44100 samples, so
        // 88200 data bytes, a file of 88244 and 88236 written here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        // The format chunk: 16 bytes long, PCM, one channel, the sample rate, bytes per second, 2
        // bytes per frame, 16 bits per sample. It must match what SoundSynth generates.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SoundSynth.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SoundSynth.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        file = ((IntPtr)p, length);
        _wavFiles[clip] = file;
        return file;
    }

    public void Dispose()
    {
        // Streams go first, since they read from the WAV memory freed further down.
        foreach (var l in _loops) Raylib.UnloadMusicStream(l.Music);
        foreach (var l in _idleLoops) Raylib.UnloadMusicStream(l.Music);
        _loops.Clear();
        _idleLoops.Clear();
        foreach (var voices in _voices.Values)
        {
            // Aliases borrow the samples of voice 0, so they are unloaded before it.
            for (var v = voices.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(voices[v]);
            if (voices.Length > 0) Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
        foreach (var (data, _) in _wavFiles.Values) NativeMemory.Free((void*)data);
        _wavFiles.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }
}

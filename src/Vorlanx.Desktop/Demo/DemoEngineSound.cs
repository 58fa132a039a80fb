using Vorlanx.Engine;
using Vorlanx.Engine.Audio;

namespace Vorlanx.Desktop;

/// <summary>Runs the engine loop with a pitch and volume that rise and fall, as a driven tank's do.</summary>
internal sealed class DemoEngineSound : Behaviour
{
    public AudioSource? Source { get; set; }

    protected override void Start()
    {
        if (Source is null) return;
        Source.Loop = true;
        Source.Play();
    }

    protected override void Update()
    {
        if (Source is null) return;
        var s = 0.5f + 0.5f * MathF.Sin((float)World.Clock.Time * 0.8f);
        Source.Pitch = 0.8f + 0.6f * s;
        Source.Volume = 0.25f + 0.35f * s;
    }
}

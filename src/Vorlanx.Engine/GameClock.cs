namespace Vorlanx.Engine;

/// <summary>Scaled and unscaled game time. The host feeds it real time; tests feed it whatever they like.</summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;

    /// <summary>Scaled seconds since the world started (advanced per frame, and per fixed step during physics).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    /// <summary>Seconds of the current frame, or the fixed step while physics callbacks run.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Most fixed steps one frame may run to catch up; the rest of the backlog is dropped.</summary>
    public int MaxCatchUpSteps { get; set; } = 8;
    public double FixedAccumulator { get; internal set; }
    /// <summary>Fixed steps run since the world started; the one running counts while its callbacks run.</summary>
    public long FixedStepCount { get; internal set; }
}

namespace Vorlanx.Engine;

/// <summary>
/// Drives a world without a window on the manual clock: every frame is exactly
/// <see cref="FrameSeconds"/> of real time. Tests, the arena, benchmarks and the server's own
/// tests run the game this way.
/// </summary>
public class HeadlessRunner
{
    public HeadlessRunner(World world, float frameSeconds = GameClock.FixedStep)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        World = world;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }

    /// <summary>The real time of one frame.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Runs before every frame, for work a host does outside the world (a main-thread queue, say).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    public void Frame()
    {
        BeforeFrame?.Invoke();
        // No sound device: the last frame's play requests are dropped, as a host drains them once played.
        World.Audio.ClearPending();
        World.Frame(FrameSeconds);
        FrameCount++;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames for about the given seconds of real time.</summary>
    public void Run(float seconds) => Frames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Runs frames until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }
}

namespace Vorlanx.Engine;

/// <summary>The size of the window's drawing area in pixels, the frame-rate target and whether the app is paused.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
    /// <summary>Most frames per second the host draws; 0 for no limit.</summary>
    public int TargetFrameRate { get; set; } = 120;
    /// <summary>Whether the host waits for the display's refresh before showing a frame.</summary>
    public bool VSync { get; set; }
    public float Dpi { get; set; } = 96;
    /// <summary>Frames per second actually reached, reported by the host.</summary>
    public float MeasuredFps { get; set; }

    /// <summary>True while the player has left the app (on the desktop: the window is minimised or not focused).</summary>
    public bool Paused { get; private set; }

    /// <summary>
    /// Raised when <see cref="Paused"/> changes, with the new value and the moment of the change in
    /// seconds of the host's monotonic clock (never the wall clock).
    /// </summary>
    public event Action<bool, double>? PauseChanged;

    /// <summary>Sets the pause state; the host calls it once a frame, tests whenever they like.</summary>
    /// <param name="monotonicSeconds">Now, on a clock that never jumps: the host's stopwatch, or the world's unscaled time.</param>
    public void SetPaused(bool paused, double monotonicSeconds)
    {
        if (Paused == paused) return;
        Paused = paused;
        PauseChanged?.Invoke(paused, monotonicSeconds);
    }
}

namespace Vorlanx.Engine;

/// <summary>The size of the window's drawing area in pixels and the frame-rate target.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
    public int TargetFrameRate { get; set; } = 120;
    public float Dpi { get; set; } = 96;
    /// <summary>Frames per second actually reached, reported by the host.</summary>
    public float MeasuredFps { get; set; }
}

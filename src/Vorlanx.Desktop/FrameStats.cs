using System.Globalization;

namespace Vorlanx.Desktop;

/// <summary>
/// Frame counts and timings of a run, and the managed memory allocated per frame once the first
/// seconds (scene start, font and material baking) are behind.
/// </summary>
public sealed class FrameStats
{
    public const double WarmUpSeconds = 2;
    private float[] _frameTimes = new float[1 << 16];
    private float[] _drawTimes = new float[1 << 16];
    private float[] _presentTimes = new float[1 << 16];
    private int _measured;
    private long _threadBytesAtStart, _totalBytesAtStart;
    private long _threadBytesAtEnd, _totalBytesAtEnd;
    private long _drawBytes, _elementBytesAtStart, _elementBytesAtEnd;
    private double _steadyStart = -1, _steadyEnd;
    private TimeSpan _cpuAtStart, _cpuAtEnd;
    private double _windowStart;
    private readonly double _warmUp;

    /// <summary>Statistics that leave out the first warmUpSeconds of the run.</summary>
    public FrameStats(double warmUpSeconds = WarmUpSeconds) => _warmUp = warmUpSeconds;
    private int _windowFrames;

    public long Frames { get; private set; }
    /// <summary>Frames per second over the last half second.</summary>
    public float CurrentFps { get; private set; }

    /// <summary>
    /// Called once per frame after it ran, with the real time since start, the frame's length, the bytes
    /// allocated while drawing it, and the running total the engine allocated listing UI elements.
    /// </summary>
    public void Record(double now, double frameSeconds, long drawBytes = 0, long elementListBytes = 0, double drawSeconds = 0, double presentSeconds = 0)
    {
        Frames++;
        _windowFrames++;
        if (now - _windowStart >= 0.5)
        {
            CurrentFps = (float)(_windowFrames / (now - _windowStart));
            _windowStart = now;
            _windowFrames = 0;
        }
        if (now < _warmUp) return;
        if (_steadyStart < 0)
        {
            _steadyStart = now;
            _threadBytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            _totalBytesAtStart = GC.GetTotalAllocatedBytes(true);
            _elementBytesAtStart = elementListBytes;
            _cpuAtStart = ProcessorTime();
            return;
        }
        _drawBytes += drawBytes;
        _elementBytesAtEnd = elementListBytes;
        if (_measured == _frameTimes.Length)
        {
            Array.Resize(ref _frameTimes, _frameTimes.Length * 2);
            Array.Resize(ref _drawTimes, _frameTimes.Length);
            Array.Resize(ref _presentTimes, _frameTimes.Length);
        }
        _drawTimes[_measured] = (float)drawSeconds;
        _presentTimes[_measured] = (float)presentSeconds;
        _frameTimes[_measured++] = (float)frameSeconds;
        _steadyEnd = now;
    }

    /// <summary>Takes the allocation counters at the end of the run.</summary>
    public void Finish()
    {
        _threadBytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        _totalBytesAtEnd = GC.GetTotalAllocatedBytes(true);
        if (_steadyStart >= 0) _cpuAtEnd = ProcessorTime();
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>
    /// Processor time of the whole process (the software rasteriser's threads included) per measured frame:
    /// the work a frame takes, which a busy machine changes less than the frame rate.
    /// </summary>
    public double CpuSecondsPerFrame => _measured == 0 ? 0 : (_cpuAtEnd - _cpuAtStart).TotalSeconds / _measured;

    /// <summary>Processor time of the whole process per second of the measured run: how many cores it keeps busy.</summary>
    public double ProcessorCores => SteadySeconds <= 0 ? 0 : (_cpuAtEnd - _cpuAtStart).TotalSeconds / SteadySeconds;

    public int SteadyFrames => _measured;
    public double SteadySeconds => _steadyStart < 0 ? 0 : _steadyEnd - _steadyStart;

    public double MedianFps
    {
        get
        {
            var median = MedianFrameSeconds;
            return median > 0 ? 1.0 / median : 0;
        }
    }

    public double MedianFrameSeconds => Percentile(_frameTimes, 0.5);
    /// <summary>The frame length that 99 % of frames keep within.</summary>
    public double P99FrameSeconds => Percentile(_frameTimes, 0.99);
    /// <summary>Median time spent handing the frame's drawing to the GPU (the renderer's work).</summary>
    public double MedianDrawSeconds => Percentile(_drawTimes, 0.5);
    /// <summary>Median time spent ending the frame: the last batch, the rasteriser catching up, the swap.</summary>
    public double MedianPresentSeconds => Percentile(_presentTimes, 0.5);

    private double Percentile(float[] values, double q)
    {
        if (_measured == 0) return 0;
        var copy = values.AsSpan(0, _measured).ToArray();
        Array.Sort(copy);
        if (q == 0.5)
        {
            var mid = copy.Length / 2;
            return copy.Length % 2 == 1 ? copy[mid] : (copy[mid - 1] + copy[mid]) * 0.5;
        }
        return copy[Math.Clamp((int)Math.Ceiling(q * copy.Length) - 1, 0, copy.Length - 1)];
    }

    public double MainThreadBytesPerFrame => _measured == 0 ? 0 : (double)(_threadBytesAtEnd - _threadBytesAtStart) / _measured;
    /// <summary>Bytes per frame allocated while drawing, apart from the engine's listing of UI elements.</summary>
    public double HostDrawingBytesPerFrame => _measured == 0 ? 0 : (double)(_drawBytes - (_elementBytesAtEnd - _elementBytesAtStart)) / _measured;
    public double ElementListBytesPerFrame => _measured == 0 ? 0 : (double)(_elementBytesAtEnd - _elementBytesAtStart) / _measured;
    public double AllThreadsBytesPerFrame => _measured == 0 ? 0 : (double)(_totalBytesAtEnd - _totalBytesAtStart) / _measured;

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join(Environment.NewLine,
            string.Create(c, $"frames: {Frames}"),
            _measured == 0
                ? string.Create(c, $"median fps: n/a (the run was shorter than the {_warmUp:0.#} s warm-up)")
                : string.Create(c, $"median fps: {MedianFps:F1} (over {SteadySeconds:F1} s after the first {_warmUp:0.#} s)"),
            _measured == 0
                ? "frame time: n/a"
                : string.Create(c, $"frame time: median {MedianFrameSeconds * 1000:F2} ms, p99 {P99FrameSeconds * 1000:F2} ms; of the median frame, drawing {MedianDrawSeconds * 1000:F2} ms and ending the frame {MedianPresentSeconds * 1000:F2} ms; processor time {CpuSecondsPerFrame * 1000:F2} ms per frame, {ProcessorCores:F2} cores"),
            _measured == 0
                ? "allocated bytes per frame: n/a"
                : string.Create(c, $"allocated bytes per frame: {MainThreadBytesPerFrame:F1} on the main thread, {AllThreadsBytesPerFrame:F1} in all threads; of these {HostDrawingBytesPerFrame:F1} by the host's drawing and {ElementListBytesPerFrame:F1} by the engine listing UI elements"));
    }
}

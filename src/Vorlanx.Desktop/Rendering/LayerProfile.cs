using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Vorlanx.Desktop;

/// <summary>
/// Time of each part of the picture, measured by making the GPU finish at every change of part. The waits
/// make the whole frame slower; the split between the parts is what it is for.
/// </summary>
public sealed class LayerProfile
{
    private static readonly (string Name, DrawLayers Layer)[] _parts =
    [
        ("clear and 3D", DrawLayers.Models), ("map (floor, pads, water, walls)", DrawLayers.Map), ("shadows", DrawLayers.Shadows),
        ("tanks and wrecks", DrawLayers.Tanks), ("shells and trails", DrawLayers.Shells), ("particles", DrawLayers.Particles),
        ("UI shapes and icons", DrawLayers.Ui), ("text", DrawLayers.Text), ("scaling the world pass", DrawLayers.None),
    ];
    private const int Frames = 1 << 15;
    private readonly float[][] _times = _parts.Select(_ => new float[Frames]).ToArray();
    private readonly float[] _frame = new float[_parts.Length];
    private int _frames;
    private int _current = -1;
    private long _mark;

    /// <summary>Whether frames are counted (after the warm-up).</summary>
    public bool Counting { get; set; }

    public void BeginFrame()
    {
        Array.Clear(_frame);
        _current = 0;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>The drawing that follows belongs to layer; what came before is finished and counted.</summary>
    public void Enter(DrawLayers layer)
    {
        var index = 0;
        while (index < _parts.Length - 1 && _parts[index].Layer != layer) index++;
        if (index == _current) return;
        Finish();
        _current = index;
    }

    public void EndFrame()
    {
        Finish();
        _current = -1;
        if (!Counting || _frames == Frames) return;
        for (var i = 0; i < _parts.Length; i++) _times[i][_frames] = _frame[i];
        _frames++;
    }

    private void Finish()
    {
        if (_current < 0) return;
        Rlgl.DrawRenderBatchActive();
        WaitForGpu();
        var now = Stopwatch.GetTimestamp();
        _frame[_current] += (float)((now - _mark) / (double)Stopwatch.Frequency);
        _mark = now;
    }

    /// <summary>Reading back a pixel makes the GPU finish what it was given before it.</summary>
    private static unsafe void WaitForGpu()
    {
        var pixel = Rlgl.ReadScreenPixels(1, 1);
        Raylib.MemFree(pixel);
    }

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(string.Create(c, $"layer profile over {_frames} frames (median and mean ms per frame, the GPU finishing after each part):"));
        var total = 0.0;
        for (var i = 0; i < _parts.Length; i++)
        {
            var copy = _times[i].AsSpan(0, _frames).ToArray();
            Array.Sort(copy);
            var median = _frames == 0 ? 0 : copy[_frames / 2] * 1000;
            var mean = _frames == 0 ? 0 : copy.Average() * 1000;
            total += mean;
            text.AppendLine(string.Create(c, $"  {_parts[i].Name,-32} {median,7:F3} {mean,7:F3}"));
        }
        text.Append(string.Create(c, $"  {"all parts",-32} {"",7} {total,7:F3}"));
        return text.ToString();
    }
}

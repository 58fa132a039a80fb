using System.Numerics;

namespace Vorlanx.Multiplayer;

/// <summary>
/// The last server samples of one remote tank, oldest first, to draw it a little in the past: between the two
/// samples around the drawing time, or the newest one held when the buffer has run dry. Late samples (older than
/// the newest) are dropped.
/// </summary>
internal sealed class SnapshotBuffer
{
    public const int Capacity = 32;

    private readonly List<TankSample> _samples = new(Capacity);

    public int Count => _samples.Count;

    public TankSample? Newest => _samples.Count > 0 ? _samples[^1] : null;

    public void Clear() => _samples.Clear();

    public void Add(TankSample sample)
    {
        if (_samples.Count > 0 && sample.Time <= _samples[^1].Time) return;
        if (_samples.Count == Capacity) _samples.RemoveAt(0);
        _samples.Add(sample);
    }

    /// <summary>The samples around <paramref name="time"/> and how far between them it lies (0 to 1); the same sample twice before the first or after the newest.</summary>
    public bool TryBracket(double time, out TankSample from, out TankSample to, out float t)
    {
        from = to = default;
        t = 0;
        if (_samples.Count == 0) return false;
        if (time >= _samples[^1].Time)
        {
            from = to = _samples[^1];
            return true;
        }
        if (time <= _samples[0].Time)
        {
            from = to = _samples[0];
            return true;
        }
        var i = _samples.Count - 1;
        while (_samples[i - 1].Time > time) i--;
        from = _samples[i - 1];
        to = _samples[i];
        t = (float)((time - from.Time) / (to.Time - from.Time));
        return true;
    }

    /// <summary>The position and angle at a time: linear between the bracketing samples, the angle the short way round.</summary>
    public bool TrySample(double time, out Vector2 position, out float angle)
    {
        position = default;
        angle = 0;
        if (!TryBracket(time, out var a, out var b, out var t)) return false;
        position = Vector2.Lerp(a.Position, b.Position, t);
        angle = Lerp(a.Angle, b.Angle, t);
        return true;
    }

    /// <summary>From one angle to another the short way round; the result is not wrapped (350 to 10 passes 360).</summary>
    public static float Lerp(float from, float to, float t)
    {
        if (to < from - 180) to += 360;
        else if (to > from + 180) to -= 360;
        return from + (to - from) * t;
    }
}

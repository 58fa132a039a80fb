namespace Vorlanx.Domain;

/// <summary>A function of one float given by keys, straight lines between them and flat beyond the ends.</summary>
internal sealed class Curve
{
    private readonly (float Time, float Value)[] _keys;

    public Curve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Any(k => !float.IsFinite(k.Time) || !float.IsFinite(k.Value)))
            throw new ArgumentException("Curve keys must be finite numbers.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    /// <summary>A curve that is <paramref name="value"/> everywhere.</summary>
    public static Curve Constant(float value) => new((0f, value));

    /// <summary>The value at <paramref name="t"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return 0;
        if (float.IsNaN(t) || t <= _keys[0].Time) return _keys[0].Value;
        if (t >= _keys[^1].Time) return _keys[^1].Value;
        var i = 1;
        while (_keys[i].Time < t) i++;
        var (t0, v0) = _keys[i - 1];
        var (t1, v1) = _keys[i];
        if (t1 <= t0) return v1;
        return v0 + (v1 - v0) * ((t - t0) / (t1 - t0));
    }
}

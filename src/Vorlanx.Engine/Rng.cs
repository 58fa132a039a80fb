using System.Diagnostics.CodeAnalysis;

namespace Vorlanx.Engine;

/// <summary>The world's one seedable uniform generator. Integer ranges are inclusive at both ends.</summary>
public sealed class Rng
{
    private Random _random;

    public Rng(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform integer in [min, max], both inclusive.</summary>
    [SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "Engine API called throughout the game and its tests.")]
    public int Int(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)_random.NextInt64(min, (long)max + 1);
    }

    /// <summary>Uniform real in [min, max).</summary>
    [SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "Engine API called throughout the game and its tests.")]
    public float Float(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();

    public bool Chance(double p) => _random.NextDouble() < p;
}

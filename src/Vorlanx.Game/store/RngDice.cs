using Vorlanx.Engine;

namespace Vorlanx.Store;

/// <summary>The cases' own generator, so reseeding it before a roll leaves the world's generator alone.</summary>
internal sealed class RngDice : ICaseDice
{
    private readonly Rng _rng = new(0);

    public void Reseed(int seed) => _rng.Reseed(seed);

    public int Range(int min, int max) => _rng.Int(min, max);
}

namespace Vorlanx.Store;

/// <summary>The uniform generator the cases roll with; tests put in fixed rolls.</summary>
internal interface ICaseDice
{
    void Reseed(int seed);

    /// <summary>Uniform integer in [min, max], both inclusive.</summary>
    int Range(int min, int max);
}

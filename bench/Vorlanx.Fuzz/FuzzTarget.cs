namespace Vorlanx.Fuzz;

/// <summary>One thing fed seeded inputs: runs a case and says which documented error it ended with, or none.
/// Anything else it throws, or a broken invariant, is a finding.</summary>
internal abstract class FuzzTarget
{
    public abstract string Name { get; }

    /// <summary>Runs case <paramref name="index"/>; returns the documented outcome ("ok" or an error kind).</summary>
    public abstract string Run(Random rng, int index);
}

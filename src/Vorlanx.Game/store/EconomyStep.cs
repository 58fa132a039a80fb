using Vorlanx.Hangar;

namespace Vorlanx.Store;

/// <summary>
/// What one economy change writes: the new profile and, for each extra node of the change, its new
/// JSON (null leaves that node as it is).
/// </summary>
public sealed record EconomyStep(User Profile, IReadOnlyList<string?> Extras)
{
    public static EconomyStep Of(User profile) => new(profile, []);
}

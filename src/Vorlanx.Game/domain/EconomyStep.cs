
namespace Vorlanx.Domain;

/// <summary>
/// What one profile change writes: the new profile, the new grants (null leaves them as they are) and,
/// for each extra node of the change, its new JSON (null leaves that node as it is).
/// </summary>
internal sealed record EconomyStep(User Profile, IReadOnlyList<string?> Extras, ProfileGrants? Grants = null)
{
    public static EconomyStep Of(User profile) => new(profile, []);

    public static EconomyStep Of(User profile, ProfileGrants grants) => new(profile, [], grants);
}

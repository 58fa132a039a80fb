namespace Vorlanx.Services.Net;

/// <summary>The game's three regions, in their fixed order.</summary>
public static class RegionCodes
{
    public const string AS = "as";
    public const string EU = "eu";
    public const string NA = "na";

    public static IReadOnlyList<string> All { get; } = [AS, EU, NA];

    /// <summary>0 for "as", 1 for "eu", 2 for "na", -1 for anything else (case matters).</summary>
    public static int IndexOf(string? region) => region switch
    {
        AS => 0,
        EU => 1,
        NA => 2,
        _ => -1,
    };

    public static bool IsRegion(string? region) => IndexOf(region) >= 0;
}

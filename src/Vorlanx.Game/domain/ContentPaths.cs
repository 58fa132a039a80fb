namespace Vorlanx.Domain;

/// <summary>Where the game's data files are: the Content folder next to the program.</summary>
internal static class ContentPaths
{
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");

    public static string Get(params string[] parts) => Path.Combine([Root, .. parts]);
}

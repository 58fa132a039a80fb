namespace Vorlanx.Desktop;

/// <summary>The names <c>--hide</c> takes for <see cref="DrawLayers"/>.</summary>
public static class DrawLayerNames
{
    private static readonly (string Name, DrawLayers Layer)[] _all =
    [
        ("map", DrawLayers.Map), ("tanks", DrawLayers.Tanks), ("shells", DrawLayers.Shells), ("particles", DrawLayers.Particles),
        ("shadows", DrawLayers.Shadows), ("text", DrawLayers.Text), ("ui", DrawLayers.Ui), ("models", DrawLayers.Models),
    ];

    public static IEnumerable<string> Names => _all.Select(a => a.Name);

    /// <summary>Reads a comma list of names; bad is the first word that is not one.</summary>
    public static bool TryParse(string text, out DrawLayers layers, out string bad)
    {
        layers = DrawLayers.None;
        bad = "";
        foreach (var word in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var found = Array.FindIndex(_all, a => string.Equals(a.Name, word, StringComparison.OrdinalIgnoreCase));
            if (found < 0)
            {
                bad = word;
                return false;
            }
            layers |= _all[found].Layer;
        }
        return true;
    }
}

/*
 * Reads one battle map from its JSON content file, in a single blocking pass, and hands it out
 * only if it has exactly six spawn points; keys the file leaves out keep the initializer values
 * below.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorlanx.Domain;

/// <summary>A battle map as stored in Content/Maps/mapN.json.</summary>
internal sealed class MapData
{
    /// <summary>
    /// The nested records carry no JsonPropertyName, so this setting is what lets lower-case keys
    /// such as "pos" bind to Pos.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    public sealed record FloorDef(string Base, string Accent, string Pattern, float Scale);
    public sealed record WallDef(string Layer, float[] Pos, float[] Size, float Rot = 0, string? Color = null);
    public sealed record SpawnDef(float[] Pos, float Rot);

    [JsonPropertyName("name")] public string Name { get; init; } = "";
    [JsonPropertyName("size")] public float[] Size { get; init; } = [64, 40];
    [JsonPropertyName("floor")] public FloorDef? Floor { get; init; }
    [JsonPropertyName("wallColor")] public string WallColor { get; init; } = "#8b8f98";
    [JsonPropertyName("thruColor")] public string ThruColor { get; init; } = "#3f86b8";
    [JsonPropertyName("walls")] public List<WallDef> Walls { get; init; } = new();
    [JsonPropertyName("spawns")] public List<SpawnDef> Spawns { get; init; } = new();

    public static MapData Load(int map)
    {
        var path = ContentPaths.Get("Maps", $"map{map}.json");
        // Null comes back only for the JSON literal null; a zero-length file throws JsonException
        // instead.
        var data = JsonSerializer.Deserialize<MapData>(File.ReadAllText(path), JsonOptions)
            ?? throw new InvalidDataException($"{path} is empty.");
        // A file without "spawns" keeps the empty default list, so it is rejected here with a
        // count of 0.
        if (data.Spawns.Count != 6) throw new InvalidDataException($"{path} must have six spawn points, has {data.Spawns.Count}.");
        return data;
    }
}

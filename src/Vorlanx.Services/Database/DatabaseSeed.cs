namespace Vorlanx.Services.Database;

/// <summary>
/// A node a database starts with, given by the program that opens it (the game's remote configuration):
/// written when the file is new or lacks the node, never over what is stored.
/// </summary>
public sealed class DatabaseSeed
{
    /// <exception cref="ArgumentException">The path or the JSON cannot be stored.</exception>
    public DatabaseSeed(string nodePath, string json)
    {
        if (!DbPath.TryParse(nodePath, out var keys, out var why)) throw new ArgumentException(why, nameof(nodePath));
        if (!JsonTree.TryFlatten(json, keys.Length, out var leaves, out why)) throw new ArgumentException(why, nameof(json));
        NodePath = nodePath;
        Json = json;
        Leaves = leaves;
    }

    public string NodePath { get; }

    public string Json { get; }

    internal List<(string Path, string Raw)> Leaves { get; }
}

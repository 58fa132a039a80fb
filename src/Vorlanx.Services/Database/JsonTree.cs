using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlanx.Services.Database;

/// <summary>
/// Turns a JSON value into the leaves stored for it (relative path, raw JSON of a scalar or array)
/// and builds a node's JSON back from its stored leaves.
/// </summary>
internal static class JsonTree
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>
    /// Parses <paramref name="json"/> and lists its leaves in document order. Nulls and empty objects
    /// hold no value and give no leaf. Fails with a readable reason on bad JSON or bad keys.
    /// </summary>
    public static bool TryFlatten(string? json, int baseDepth, out List<(string Path, string Raw)> leaves, out string error)
    {
        leaves = [];
        if (json is null)
        {
            error = "The JSON text is missing.";
            return false;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = DbPath.MaxDepth + 2 });
        }
        catch (JsonException e)
        {
            error = $"The text is not valid JSON: {e.Message}";
            return false;
        }
        catch (ArgumentException)
        {
            // A .NET string holding a lone surrogate cannot even be read as UTF-8.
            error = NotUtf16;
            return false;
        }
        using (document)
        {
            if (!HasWellFormedText(document.RootElement))
            {
                error = NotUtf16;
                return false;
            }
            var found = new List<(string, string)>();
            if (!Walk(document.RootElement, "", baseDepth, found, out error)) return false;
            leaves = found;
            return true;
        }
    }

    public const string NotUtf16 =
        "The JSON holds a string or key that is not valid UTF-16 text (a lone surrogate such as \\ud800).";

    /// <summary>
    /// False when the JSON text holds a string or key that is not well-formed UTF-16, such as an escaped
    /// lone surrogate; such text cannot be turned into a .NET string. Fails too on text that is not JSON.
    /// </summary>
    public static bool HasWellFormedText(string json)
    {
        // Only an escape can carry a lone surrogate: text read back from SQLite is always well-formed.
        if (!json.Contains("\\u", StringComparison.Ordinal)) return true;
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = DbPath.MaxDepth * 2 + 2 });
            return HasWellFormedText(document.RootElement);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool HasWellFormedText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!HasWellFormedText(item)) return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        if (!HasWellFormedText(property.Value)) return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Walk(JsonElement element, string prefix, int depth, List<(string, string)> leaves, out string error)
    {
        error = "";
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.Object:
                if (depth >= DbPath.MaxDepth && element.EnumerateObject().Any())
                {
                    error = $"The value nests deeper than {DbPath.MaxDepth} keys.";
                    return false;
                }
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    if (!DbPath.IsValidKey(property.Name, out var why))
                    {
                        error = $"The JSON is not valid here: {why}";
                        return false;
                    }
                    if (!seen.Add(property.Name))
                    {
                        error = $"The JSON has the key '{property.Name}' twice in one object.";
                        return false;
                    }
                    var path = prefix.Length == 0 ? property.Name : prefix + "/" + property.Name;
                    if (!Walk(property.Value, path, depth + 1, leaves, out error)) return false;
                }
                return true;
            default:
                leaves.Add((prefix, element.GetRawText()));
                return true;
        }
    }

    /// <summary>
    /// Builds the JSON of the node at <paramref name="basePath"/> from its stored rows (full paths, in
    /// insertion order). Returns "null" when there are none.
    /// </summary>
    public static string Compose(string basePath, IEnumerable<(string Path, string Raw)> rows)
    {
        var root = new Node();
        var prefixLength = basePath.Length + 1;
        foreach (var (path, raw) in rows)
        {
            if (path.Length == basePath.Length)
            {
                root.Leaf = raw;
                continue;
            }
            var node = root;
            foreach (var key in path[prefixLength..].Split('/')) node = node.Child(key);
            node.Leaf = raw;
        }
        if (root.Leaf is null && root.Keys.Count == 0) return DbResult.NoValue;

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) Write(writer, root);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter writer, Node node)
    {
        // A node that somehow holds both a value and children shows its children, as a set would leave it.
        if (node.Keys.Count > 0)
        {
            writer.WriteStartObject();
            foreach (var key in node.Keys)
            {
                writer.WritePropertyName(key);
                Write(writer, node.Children[key]);
            }
            writer.WriteEndObject();
        }
        else if (node.Leaf is not null) writer.WriteRawValue(node.Leaf);
        else writer.WriteNullValue();
    }

    private sealed class Node
    {
        public string? Leaf;
        public readonly List<string> Keys = [];
        public readonly Dictionary<string, Node> Children = new(StringComparer.Ordinal);

        public Node Child(string key)
        {
            if (!Children.TryGetValue(key, out var child))
            {
                child = new Node();
                Children[key] = child;
                Keys.Add(key);
            }
            return child;
        }
    }
}

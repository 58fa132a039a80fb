namespace Vorlanx.TestSupport;

/// <summary>A request as the test HTTP server read it: the request line's method and target, the headers and the body.</summary>
public sealed record HttpTestRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>The target without its query.</summary>
    public string Path => Target.Split('?', 2)[0];

    /// <summary>The query after '?', or "".</summary>
    public string Query => Target.Contains('?', StringComparison.Ordinal) ? Target[(Target.IndexOf('?', StringComparison.Ordinal) + 1)..] : "";
}

namespace Vorlanx.Domain;

/// <summary>Which addresses the game hands to the system: absolute https, http and mailto addresses only.</summary>
internal static class UrlPolicy
{
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "https" or "http" or "mailto";
    }

    /// <summary>True for addresses a picture may be downloaded from.</summary>
    public static bool IsDownloadable(string? url) =>
        IsOpenable(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http";
}

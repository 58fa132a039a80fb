using System.Net;

namespace Vorlanx.Hangar;

/// <summary>Text rules of the news, the links and the featured videos.</summary>
internal static class NewsText
{
    /// <summary>What the configuration writes for "no picture" or "no link".</summary>
    public const string None = "NO";
    public const char Bullet = '\u2022';
    public const string EmailSubject = "Vorlanx";
    /// <summary>Length of a watch-page address before the video id, ending in "/watch?v=".</summary>
    public const int WatchPrefixLength = 32;
    public const string WatchMarker = "/watch?v=";
    public const string PreviewFile = "/mqdefault.jpg";
    public const string DefaultThumbnailBase = "https://img.youtube.com/vi/";

    /// <summary>Every "*" of a news text becomes a bullet.</summary>
    public static string WithBullets(string? text) => (text ?? "").Replace('*', Bullet);

    /// <summary>Percent-encodes the text's UTF-8 bytes for an address; spaces become %20, never "+".</summary>
    public static string MyEscapeURL(string? url) => (WebUtility.UrlEncode(url ?? "") ?? "").Replace("+", "%20");

    /// <summary>The pre-filled e-mail to the maker.</summary>
    public static string EmailAddress(string email) =>
        "mailto:" + email + "?subject=" + MyEscapeURL(EmailSubject) + "&body=" + MyEscapeURL("");

    /// <summary>True when the configuration names something (not empty, not "NO").</summary>
    public static bool IsSet(string? value) => !string.IsNullOrWhiteSpace(value) && value != None;

    /// <summary>
    /// The preview picture of a watch-page link: the thumbnail base, the video id and "/mqdefault.jpg".
    /// Null for a link too short to hold an id, one that is not a watch page, or an id with other
    /// characters than letters, digits, "-" and "_".
    /// </summary>
    public static string? PreviewAddress(string? thumbnailBase, string? link)
    {
        if (string.IsNullOrEmpty(thumbnailBase) || link is null || link.Length <= WatchPrefixLength) return null;
        if (!link.AsSpan(0, WatchPrefixLength).EndsWith(WatchMarker, StringComparison.Ordinal)) return null;
        var id = link[WatchPrefixLength..];
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        return thumbnailBase.TrimEnd('/') + "/" + id + PreviewFile;
    }
}

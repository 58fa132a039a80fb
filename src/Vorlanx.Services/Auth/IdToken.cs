using System.Text.Json;

namespace Vorlanx.Services.Auth;

/// <summary>
/// Reads the claims of an OpenID id token (a JWT). The signature is not checked: the game signs in a local
/// account on this machine, offline, with nothing to check it against; the token came straight from the
/// provider's token endpoint over the connection the game opened itself.
/// </summary>
internal static class IdToken
{
    public static bool TryRead(string token, out string subject, out string email, out string name)
    {
        subject = email = name = "";
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[1].Length == 0) return false;
        try
        {
            using var payload = JsonDocument.Parse(FromBase64Url(parts[1]));
            if (payload.RootElement.ValueKind != JsonValueKind.Object) return false;
            subject = Text(payload.RootElement, "sub");
            email = Text(payload.RootElement, "email");
            name = Text(payload.RootElement, "name");
            return subject.Length > 0;
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            return false;
        }
    }

    public static string ToBase64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - padded.Length % 4) % 4);
        return Convert.FromBase64String(padded);
    }

    private static string Text(JsonElement root, string claim) =>
        root.TryGetProperty(claim, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}

namespace Vorlanx.Services.Auth;

/// <summary>Where a provider's browser sign-in starts and where its code is exchanged for tokens.</summary>
/// <param name="AuthorizeEndpoint">The page the browser opens (https, or http on 127.0.0.1).</param>
/// <param name="TokenEndpoint">The address the code is posted to.</param>
/// <param name="Scope">The space-separated scopes asked for.</param>
/// <param name="ClientSecret">Sent with the code when the provider asks for one from installed apps; may be empty.</param>
public sealed record OAuthProvider(string AuthorizeEndpoint, string TokenEndpoint, string Scope, string ClientSecret = "")
{
    public const string GoogleAuthorize = "https://accounts.google.com/o/oauth2/v2/auth";
    public const string GoogleToken = "https://oauth2.googleapis.com/token";
    public const string FacebookAuthorize = "https://www.facebook.com/v19.0/dialog/oauth";
    public const string FacebookToken = "https://graph.facebook.com/v19.0/oauth/access_token";

    public static OAuthProvider Google(string authorize = GoogleAuthorize, string token = GoogleToken, string clientSecret = "") =>
        new(authorize, token, "openid email profile", clientSecret);

    // "openid" makes Facebook answer with an id token too, which carries the stable user id.
    public static OAuthProvider Facebook(string authorize = FacebookAuthorize, string token = FacebookToken) =>
        new(authorize, token, "openid public_profile email");
}

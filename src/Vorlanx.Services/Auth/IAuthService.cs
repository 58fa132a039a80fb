namespace Vorlanx.Services.Auth;

/// <summary>
/// The authentication service. Sign-ins complete on a worker thread, never on the caller's,
/// with an <see cref="AuthResult"/>; the returned task itself never faults.
/// </summary>
public interface IAuthService
{
    /// <summary>The signed-in user, or null when nobody is signed in.</summary>
    AuthUser? CurrentUser { get; }

    Task<AuthResult> SignInAnonymouslyAsync(CancellationToken cancellationToken = default);

    /// <summary>Signs in with a Google id token (no access token).</summary>
    Task<AuthResult> SignInWithGoogleIdTokenAsync(string idToken, CancellationToken cancellationToken = default);

    Task<AuthResult> SignInWithFacebookAccessTokenAsync(string accessToken, CancellationToken cancellationToken = default);

    void SignOut();
}

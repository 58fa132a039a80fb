namespace Vorlanx.Services.Auth;

/// <summary>
/// The Google and Facebook sign-in dialogs, which give the token the authentication service signs in with.
/// Each call completes on a worker thread with an <see cref="ExternalSignInResult"/>; the task itself never faults.
/// </summary>
public interface IExternalSignIn
{
    /// <summary>Google sign-in with the e-mail address and an id token requested, games sign-in off.</summary>
    Task<ExternalSignInResult> SignInWithGoogleAsync(string webClientId, CancellationToken cancellationToken = default);

    /// <summary>Facebook login asking the read permissions "public_profile" and "email".</summary>
    Task<ExternalSignInResult> SignInWithFacebookAsync(string appId, CancellationToken cancellationToken = default);
}

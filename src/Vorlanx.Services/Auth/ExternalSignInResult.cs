namespace Vorlanx.Services.Auth;

/// <summary>What a provider's sign-in dialog gave: a token (and for Google the e-mail address), or why not.</summary>
public sealed class ExternalSignInResult
{
    private ExternalSignInResult(CallStatus status, string token, string email, IReadOnlyList<string> errors)
    {
        Status = status;
        Token = token;
        Email = email;
        Errors = errors;
    }

    public CallStatus Status { get; }

    /// <summary>The Google id token, or the Facebook token (an id token from the desktop sign-in); empty unless succeeded.</summary>
    public string Token { get; }

    /// <summary>The account's e-mail address when the provider gave one, else empty.</summary>
    public string Email { get; }

    /// <summary>The inner errors of a failure, first the most telling; may be empty.</summary>
    public IReadOnlyList<string> Errors { get; }

    public bool IsFaulted => Status == CallStatus.Failed;
    public bool IsCanceled => Status == CallStatus.Cancelled;
    public bool IsSucceeded => Status == CallStatus.Succeeded;

    public static ExternalSignInResult Succeeded(string token, string email = "") => new(CallStatus.Succeeded, token, email ?? "", []);
    public static ExternalSignInResult Failed(params string[] errors) => new(CallStatus.Failed, "", "", errors);
    public static ExternalSignInResult Cancelled() => new(CallStatus.Cancelled, "", "", []);

    public override string ToString() => IsSucceeded ? "Succeeded" : $"{Status}: {string.Join("; ", Errors)}";
}

/*
 * Carries a sign-in's outcome in read-only properties. The constructor is private, so results come
 * from the three factories, which keep the parts consistent: a user goes only with Succeeded, and
 * the other two leave it null and give an error text.
 */
namespace Vorlanx.Services.Auth;

/// <summary>The outcome of a sign-in: the signed-in user on success, otherwise the reason.</summary>
public sealed class AuthResult
{
    private AuthResult(CallStatus status, AuthUser? user, string error)
    {
        Status = status;
        User = user;
        Error = error;
    }

    public CallStatus Status { get; }
    public AuthUser? User { get; }
    public string Error { get; }

    public bool IsFaulted => Status == CallStatus.Failed;
    public bool IsCanceled => Status == CallStatus.Cancelled;
    public bool IsSucceeded => Status == CallStatus.Succeeded;

    public static AuthResult Succeeded(AuthUser user) => new(CallStatus.Succeeded, user, "");
    public static AuthResult Failed(string error) => new(CallStatus.Failed, null, error);
    public static AuthResult Cancelled() => new(CallStatus.Cancelled, null, "The sign-in was cancelled.");

    /// <summary>
    /// User! relies on Succeeded being given a non-null user; Failed("timeout") prints "Failed:
    /// timeout".
    /// </summary>
    public override string ToString() => IsSucceeded ? $"Succeeded: {User!.UserId}" : $"{Status}: {Error}";
}

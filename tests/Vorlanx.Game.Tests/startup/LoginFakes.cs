using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;

namespace Vorlanx.Game.Tests.Startup;

/// <summary>One call seen by <see cref="ScriptedDatabase"/>: "get", "set" or "update" and its (first) path.</summary>
internal readonly record struct Call(string Kind, string Path);

/// <summary>The real database, except for the calls <see cref="Answer"/> answers itself (on a worker thread) or holds forever.</summary>
internal sealed class ScriptedDatabase(IRealtimeDatabase inner) : IRealtimeDatabase
{
    /// <summary>A result for a call, or null to let the real database answer it.</summary>
    public Func<Call, DbResult?> Answer { get; set; } = _ => null;

    /// <summary>Calls that never complete.</summary>
    public Func<Call, bool> Hangs { get; set; } = _ => false;

    public Task<DbResult> GetValueAsync(string path, CancellationToken cancellationToken = default) =>
        Run(new Call("get", path), () => inner.GetValueAsync(path, cancellationToken));

    public Task<DbResult> SetRawJsonValueAsync(string path, string json, CancellationToken cancellationToken = default) =>
        Run(new Call("set", path), () => inner.SetRawJsonValueAsync(path, json, cancellationToken));

    public Task<DbResult> UpdateAsync(IReadOnlyList<string> paths, Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change,
        CancellationToken cancellationToken = default) =>
        Run(new Call("update", paths.Count > 0 ? paths[0] : ""), () => inner.UpdateAsync(paths, change, cancellationToken));

    /// <summary>Calls that wait for this task before they are carried out.</summary>
    public Func<Call, Task?> HeldUntil { get; set; } = _ => null;

    private async Task<DbResult> Run(Call call, Func<Task<DbResult>> real)
    {
        if (Hangs(call)) return await new TaskCompletionSource<DbResult>().Task;
        if (HeldUntil(call) is { } hold) await hold.ConfigureAwait(false);
        return Answer(call) is { } answer ? await Task.Run(() => answer) : await real();
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>The real guest accounts, with the guest sign-in's answer and the provider sign-ins chosen by the test.</summary>
internal sealed class ScriptedAuth(IAuthService inner) : IAuthService
{
    public Func<AuthResult?> Guest { get; set; } = () => null;
    public Func<string, AuthResult> Provider { get; set; } = token => AuthResult.Failed("the provider refused " + token);
    public int SignOuts { get; private set; }
    public int SignIns { get; private set; }

    public AuthUser? CurrentUser => inner.CurrentUser;

    public Task<AuthResult> SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        SignIns++;
        return Guest() is { } answer ? Task.Run(() => answer) : inner.SignInAnonymouslyAsync(cancellationToken);
    }

    public Task<AuthResult> SignInWithGoogleIdTokenAsync(string idToken, CancellationToken cancellationToken = default)
    {
        SignIns++;
        return Task.Run(() => Provider(idToken));
    }

    public Task<AuthResult> SignInWithFacebookAccessTokenAsync(string accessToken, CancellationToken cancellationToken = default)
    {
        SignIns++;
        return Task.Run(() => Provider(accessToken));
    }

    public void SignOut()
    {
        SignOuts++;
        inner.SignOut();
    }
}

/// <summary>Provider dialogs that answer as the test says.</summary>
internal sealed class ScriptedExternalSignIn : IExternalSignIn
{
    public Func<ExternalSignInResult> Google { get; set; } = () => ExternalSignInResult.Succeeded("google-token", "ace@example.com");
    public Func<ExternalSignInResult> Facebook { get; set; } = () => ExternalSignInResult.Succeeded("facebook-token");

    public Task<ExternalSignInResult> SignInWithGoogleAsync(string webClientId, CancellationToken cancellationToken = default) => Task.Run(Google);

    public Task<ExternalSignInResult> SignInWithFacebookAsync(string appId, CancellationToken cancellationToken = default) => Task.Run(Facebook);
}

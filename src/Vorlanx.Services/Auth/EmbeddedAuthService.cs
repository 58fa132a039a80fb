using System.Security.Cryptography;
using System.Text.Json;

namespace Vorlanx.Services.Auth;

/// <summary>
/// Guest accounts kept on this machine. The first anonymous sign-in creates a user id and stores it
/// in the data folder; every later one, also after a sign-out or a restart, gives the same id, so the
/// guest keeps their profile. Whether someone is signed in is remembered across restarts too.
/// Google and Facebook sign-in, when the build has them, sign in a local account per provider account:
/// its user id is derived from the provider's id and the id token's subject, so the same person gets the
/// same profile every time. Without them they fail saying they are not configured.
/// </summary>
public sealed class EmbeddedAuthService : IAuthService
{
    public const string FileName = "guest-account.json";
    public const string GuestDisplayName = "Guest";
    public const string GoogleNotConfigured = "Google sign-in is not configured in this build.";
    public const string FacebookNotConfigured = "Facebook sign-in is not configured in this build.";

    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int IdLength = 28;

    private readonly string _folder;
    private readonly Action<string>? _warn;
    private readonly bool _providerAccounts;
    private readonly object _gate = new();
    private AuthUser? _current;

    /// <param name="dataFolder">Folder of the guest account file; created when missing.</param>
    /// <param name="warn">Receives a line when the stored account file is unreadable and is set aside.</param>
    /// <param name="providerAccounts">True when this build signs in with Google and Facebook id tokens.</param>
    public EmbeddedAuthService(string dataFolder, Action<string>? warn = null, bool providerAccounts = false)
    {
        _providerAccounts = providerAccounts;
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _folder = Path.GetFullPath(dataFolder);
        _warn = warn;
        FilePath = Path.Combine(_folder, FileName);
        lock (_gate)
        {
            try
            {
                var stored = Load();
                if (stored is { SignedIn: true }) _current = Guest(stored.UserId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _warn?.Invoke(e.Message);
            }
        }
    }

    public string FilePath { get; }

    public AuthUser? CurrentUser
    {
        get { lock (_gate) return _current; }
    }

    public Task<AuthResult> SignInAnonymouslyAsync(CancellationToken cancellationToken = default) =>
        Complete(() =>
        {
            lock (_gate)
            {
                var stored = Load();
                var userId = stored?.UserId ?? NewUserId();
                // A guest already signed in is not written again, so a data folder that can only be read still signs in.
                if (stored is not { SignedIn: true }) Save(new Account(userId, true));
                _current = Guest(userId);
                return AuthResult.Succeeded(_current);
            }
        }, cancellationToken);

    public Task<AuthResult> SignInWithGoogleIdTokenAsync(string idToken, CancellationToken cancellationToken = default) =>
        Complete(() => _providerAccounts ? SignInProvider("google", "Google", idToken) : AuthResult.Failed(GoogleNotConfigured), cancellationToken);

    /// <summary>Signs in with Facebook's OpenID id token, which is what the desktop sign-in gives.</summary>
    public Task<AuthResult> SignInWithFacebookAccessTokenAsync(string accessToken, CancellationToken cancellationToken = default) =>
        Complete(() => _providerAccounts ? SignInProvider("facebook", "Facebook", accessToken) : AuthResult.Failed(FacebookNotConfigured), cancellationToken);

    /// <summary>The local user id of a provider's account: the same for the same subject, never a guest's.</summary>
    public static string ProviderUserId(string provider, string subject)
    {
        var hash = SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(provider + ":" + subject));
        var id = new char[IdLength];
        for (var i = 0; i < IdLength; i++) id[i] = IdAlphabet[hash[i] % IdAlphabet.Length];
        return new string(id);
    }

    public void SignOut()
    {
        lock (_gate)
        {
            if (_current is null) return;
            _current = null;
            try
            {
                var stored = Load();
                if (stored is not null) Save(stored with { SignedIn = false });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _warn?.Invoke($"The sign-out could not be stored in {FilePath}: {e.Message}");
            }
        }
    }

    private static Task<AuthResult> Complete(Func<AuthResult> work, CancellationToken cancellationToken) =>
        Task.Run(() =>
        {
            if (cancellationToken.IsCancellationRequested) return AuthResult.Cancelled();
            try
            {
                return work();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return AuthResult.Failed($"The guest account could not be stored in the data folder: {e.Message}");
            }
        }, CancellationToken.None);

    // The id token's signature is not checked: offline there is nothing to check it against (see IdToken).
    private AuthResult SignInProvider(string provider, string providerName, string idToken)
    {
        if (!IdToken.TryRead(idToken ?? "", out var subject, out _, out var name))
            return AuthResult.Failed($"The {providerName} sign-in gave no readable account id.");
        lock (_gate)
        {
            _current = new AuthUser(ProviderUserId(provider, subject), name.Length > 0 ? name : providerName, false);
            return AuthResult.Succeeded(_current);
        }
    }

    private static AuthUser Guest(string userId) => new(userId, GuestDisplayName, true);

    private static string NewUserId() => RandomNumberGenerator.GetString(IdAlphabet, IdLength);

    private static bool IsValidUserId(string? id) =>
        id is { Length: > 0 and <= 128 } && id.All(c => c < 128 && char.IsAsciiLetterOrDigit(c));

    // Callers hold _gate.
    private Account? Load()
    {
        if (!File.Exists(FilePath)) return null;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The guest account file {FilePath} cannot be read: {e.Message}", e);
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("userId", out var id) && id.ValueKind == JsonValueKind.String
                && IsValidUserId(id.GetString()))
            {
                var signedIn = root.TryGetProperty("signedIn", out var flag) && flag.ValueKind == JsonValueKind.True;
                return new Account(id.GetString()!, signedIn);
            }
        }
        catch (JsonException)
        {
        }
        // Keep the unreadable file for a person to look at; the guest starts a new account.
        var aside = FilePath + ".corrupt";
        File.Move(FilePath, aside, true);
        _warn?.Invoke($"The guest account file {FilePath} is unreadable; it was kept as {aside} and a new guest account is made.");
        return null;
    }

    private void Save(Account account)
    {
        Directory.CreateDirectory(_folder);
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["userId"] = account.UserId,
            ["signedIn"] = account.SignedIn,
        });
        var temporary = FilePath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(json);
            writer.Flush();
            stream.Flush(true);
        }
        File.Move(temporary, FilePath, true);
    }

    private sealed record Account(string UserId, bool SignedIn);
}

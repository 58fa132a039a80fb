/*
 * Checks how the embedded auth service, with provider accounts on, turns an id token into a local
 * user. Each test has a temporary data folder of its own, and a new service over the same folder
 * stands for a restart.
 */
using Vorlanx.Services.Auth;

namespace Vorlanx.Services.Tests.Auth;

public sealed class ProviderAccountTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_provider_account_keeps_its_local_id_across_restarts_and_differs_per_provider()
    {
        var token = FakeOAuthServer.IdToken("sub-42", "a@example.com");
        var google = await new EmbeddedAuthService(_folder.Path, providerAccounts: true).SignInWithGoogleIdTokenAsync(token);
        var again = await new EmbeddedAuthService(_folder.Path, providerAccounts: true).SignInWithGoogleIdTokenAsync(token);
        // The same token through the other provider must give another id, so the subject alone
        // does not decide it.
        var facebook = await new EmbeddedAuthService(_folder.Path, providerAccounts: true).SignInWithFacebookAccessTokenAsync(token);
        // The email is the same as before and only the subject differs, so accounts must not be
        // matched by email.
        var other = await new EmbeddedAuthService(_folder.Path, providerAccounts: true)
            .SignInWithGoogleIdTokenAsync(FakeOAuthServer.IdToken("sub-43", "a@example.com"));
        var guest = await new EmbeddedAuthService(_folder.Path, providerAccounts: true).SignInAnonymouslyAsync();

        Assert.True(google.IsSucceeded);
        Assert.False(google.User!.IsAnonymous);
        Assert.Equal(google.User.UserId, again.User!.UserId);
        Assert.NotEqual(google.User.UserId, facebook.User!.UserId);
        Assert.NotEqual(google.User.UserId, other.User!.UserId);
        Assert.NotEqual(google.User.UserId, guest.User!.UserId);
        Assert.Matches("^[A-Za-z0-9]{28}$", google.User.UserId);
    }

    /// <summary>
    /// Each row gets one step further: no text, no separate parts, a middle part that is not
    /// base64, and a payload that lacks the subject.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-jwt")]
    [InlineData("a.%%%.c")]
    [InlineData("a.e30.c")] // "{}": no subject
    public async Task A_token_without_a_readable_subject_signs_nobody_in(string token)
    {
        var auth = new EmbeddedAuthService(_folder.Path, providerAccounts: true);
        var result = await auth.SignInWithGoogleIdTokenAsync(token);
        Assert.True(result.IsFaulted);
        Assert.Null(auth.CurrentUser);
    }
}

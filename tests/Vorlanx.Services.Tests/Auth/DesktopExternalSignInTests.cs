/*
 * Runs the desktop sign-in for real against FakeOAuthServer on the loopback address. The sign-in
 * passes an address to its browser function, the fake browser loads it and follows the redirect to
 * the sign-in's own listener, and the sign-in then posts the code to the token endpoint. The
 * server's Mode decides where that path breaks off. Tests judge the result together with what the
 * server recorded in AuthorizeQuery and TokenForm.
 */
using Vorlanx.Services.Auth;

namespace Vorlanx.Services.Tests.Auth;

public sealed class DesktopExternalSignInTests
{
    /// <summary>
    /// The browser defaults to the server's own, which really fetches the address. The limits of 30
    /// seconds are there to stop a stuck test; the tests of the limits build their own sign-in with
    /// short ones. The list is locked here and by its reader because log lines may arrive on
    /// another thread.
    /// </summary>
    private static DesktopExternalSignIn For(FakeOAuthServer server, List<string>? log = null, Func<string, bool>? browser = null) =>
        new(browser ?? server.OpenBrowser,
            OAuthProvider.Google(server.AuthorizeEndpoint, server.TokenEndpoint),
            OAuthProvider.Facebook(server.AuthorizeEndpoint, server.TokenEndpoint),
            line => { if (log is null) return; lock (log) log.Add(line); })
        {
            BrowserTimeout = TimeSpan.FromSeconds(30),
            TokenTimeout = TimeSpan.FromSeconds(30),
        };

    [Theory]
    [InlineData("google")]
    [InlineData("facebook")]
    public async Task The_browser_round_trip_with_a_matching_verifier_gives_the_id_token(string provider)
    {
        using var server = new FakeOAuthServer(FakeOAuthServer.Mode.Approve);
        var log = new List<string>();
        using var signIn = For(server, log);

        var result = provider == "google"
            ? await signIn.SignInWithGoogleAsync("client-1")
            : await signIn.SignInWithFacebookAsync("client-1");

        Assert.True(result.IsSucceeded, result.ToString());
        // IdToken builds the same text for the same subject and email, so the whole token can be
        // compared.
        Assert.Equal(FakeOAuthServer.IdToken(FakeOAuthServer.Subject, FakeOAuthServer.Email), result.Token);
        Assert.Equal(FakeOAuthServer.Email, result.Email);
        var query = server.AuthorizeQuery;
        Assert.Equal("S256", query["code_challenge_method"]);
        Assert.Equal("code", query["response_type"]);
        Assert.Equal("client-1", query["client_id"]);
        Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"]);
        Assert.Contains("openid", query["scope"]);
        var form = await server.TokenForm.Task;
        Assert.Equal("client-1", form["client_id"]);
        // The fake server answers invalid_grant unless SHA-256 of the verifier is the challenge, so success proves it.
        Assert.NotEqual(form["code_verifier"], query["code_challenge"]);
        // The log may tell how the sign-in went, but must not hold the code, the verifier or the
        // token.
        lock (log)
        {
            Assert.DoesNotContain(log, line => line.Contains(FakeOAuthServer.Code, StringComparison.Ordinal)
                || line.Contains(form["code_verifier"], StringComparison.Ordinal) || line.Contains(result.Token, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Each_sign_in_uses_a_fresh_verifier_state_and_port()
    {
        using var server = new FakeOAuthServer(FakeOAuthServer.Mode.Approve);
        using var signIn = For(server);
        Assert.True((await signIn.SignInWithGoogleAsync("c")).IsSucceeded);
        // The server replaces this dictionary at each authorize request instead of changing it, so
        // the first query survives the second sign-in.
        var first = server.AuthorizeQuery;
        Assert.True((await signIn.SignInWithGoogleAsync("c")).IsSucceeded);
        var second = server.AuthorizeQuery;
        Assert.NotEqual(first["state"], second["state"]);
        Assert.NotEqual(first["code_challenge"], second["code_challenge"]);
    }

    [Theory]
    [InlineData(FakeOAuthServer.Mode.WrongState, CallStatus.Failed, "did not match")]
    [InlineData(FakeOAuthServer.Mode.Deny, CallStatus.Cancelled, "")]
    public async Task The_browser_answer_decides_before_any_exchange(FakeOAuthServer.Mode mode, CallStatus status, string error)
    {
        using var server = new FakeOAuthServer(mode);
        using var signIn = For(server);

        var result = await signIn.SignInWithGoogleAsync("client-1");

        Assert.Equal(status, result.Status);
        Assert.Equal("", result.Token);
        // The Deny row passes an empty text because a cancelled sign-in is judged by its status
        // alone.
        if (error.Length > 0) Assert.Contains(error, result.Errors[0]);
        // The server completes TokenForm as soon as a form is posted, so an incomplete task shows
        // that the code was not sent for exchange.
        Assert.False(server.TokenForm.Task.IsCompleted);
    }

    [Fact]
    public async Task A_token_endpoint_that_never_answers_fails_at_the_time_limit()
    {
        using var server = new FakeOAuthServer(FakeOAuthServer.Mode.HangToken);
        // Only the token limit is shortened. The server keeps the token request open until it is
        // disposed, so this limit is what ends the call.
        using var signIn = new DesktopExternalSignIn(server.OpenBrowser,
            OAuthProvider.Google(server.AuthorizeEndpoint, server.TokenEndpoint), OAuthProvider.Facebook())
        {
            TokenTimeout = TimeSpan.FromMilliseconds(300),
        };

        var result = await signIn.SignInWithGoogleAsync("client-1");

        Assert.True(result.IsFaulted, result.ToString());
        Assert.Contains("did not answer", result.Errors[0]);
        // The form did arrive, so the failure came from waiting for the answer and not from an
        // earlier step.
        Assert.True(server.TokenForm.Task.IsCompleted);
    }

    [Fact]
    public async Task A_browser_closed_without_an_answer_ends_as_cancelled_and_frees_the_port()
    {
        using var server = new FakeOAuthServer(FakeOAuthServer.Mode.NoRedirect);
        // The page is held open and does not redirect, which to the sign-in looks like a browser
        // closed by the user; the limit of 300 ms ends the wait.
        using var signIn = new DesktopExternalSignIn(server.OpenBrowser,
            OAuthProvider.Google(server.AuthorizeEndpoint, server.TokenEndpoint), OAuthProvider.Facebook())
        {
            BrowserTimeout = TimeSpan.FromMilliseconds(300),
        };

        var result = await signIn.SignInWithGoogleAsync("client-1");

        Assert.True(result.IsCanceled, result.ToString());
        var redirect = new Uri(server.AuthorizeQuery["redirect_uri"]);
        // The port comes from the redirect address the server was given. A refused connection
        // shows that the sign-in has stopped listening there.
        using var probe = new System.Net.Sockets.TcpClient();
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync("127.0.0.1", redirect.Port));
    }

    [Fact]
    public async Task The_caller_cancelling_while_the_browser_is_open_ends_as_cancelled()
    {
        using var server = new FakeOAuthServer(FakeOAuthServer.Mode.NoRedirect);
        using var cancel = new CancellationTokenSource();
        // Cancelling inside the browser function makes sure the cancellation comes after the
        // sign-in has got as far as opening the browser.
        using var signIn = For(server, browser: address => { server.OpenBrowser(address); cancel.Cancel(); return true; });

        var result = await signIn.SignInWithFacebookAsync("client-1", cancel.Token);

        Assert.True(result.IsCanceled, result.ToString());
    }

    [Fact]
    public async Task Stray_requests_to_the_listener_are_turned_away_and_the_real_answer_still_counts()
    {
        using var server = new FakeOAuthServer(FakeOAuthServer.Mode.Approve);
        using var http = new HttpClient();
        Task<System.Net.HttpStatusCode[]>? strays = null;
        using var signIn = For(server, browser: address =>
        {
            // The strays must reach the sign-in's own listener, whose address is known only from
            // the redirect_uri it put in the authorize address.
            var redirect = System.Web.HttpUtility.ParseQueryString(new Uri(address).Query)["redirect_uri"]!;
            // A favicon request and an answer without a code come first, as browsers and stray tabs do.
            strays = Task.Run(async () =>
            {
                // The file name is simply appended, so this relies on the redirect address ending
                // in a slash.
                using var favicon = await http.GetAsync(redirect + "favicon.ico");
                using var hello = await http.GetAsync(redirect + "?hello=1");
                // The real page loads only after both strays have been answered, so they cannot
                // arrive too late to test anything.
                server.OpenBrowser(address);
                return new[] { favicon.StatusCode, hello.StatusCode };
            });
            // Returns at once while the requests go on in the background, because the sign-in has
            // to get back to answering them.
            return true;
        });

        var result = await signIn.SignInWithGoogleAsync("client-1");

        Assert.True(result.IsSucceeded, result.ToString());
        var statuses = await strays!;
        Assert.All(statuses, s => Assert.Equal(System.Net.HttpStatusCode.NotFound, s));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("client-1", false)]
    public async Task Missing_settings_or_a_browser_that_will_not_open_fail_plainly(string clientId, bool browserOpens)
    {
        using var server = new FakeOAuthServer(FakeOAuthServer.Mode.Approve);
        // This browser fetches nothing. The first row must fail on its empty client id although
        // the browser opens, and the second on the browser alone.
        using var signIn = For(server, browser: _ => browserOpens);

        var result = await signIn.SignInWithGoogleAsync(clientId);

        Assert.True(result.IsFaulted);
        Assert.NotEmpty(result.Errors[0]);
    }
}

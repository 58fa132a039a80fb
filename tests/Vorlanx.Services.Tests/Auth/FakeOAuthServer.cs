/*
 * Plays the provider's side and the browser's side of an OAuth code sign-in on a local test
 * server. OpenBrowser fetches the authorize page in the background; Handle notes the challenge and
 * redirect address from that request and answers with a redirect, which the HttpClient follows to
 * the caller's own address. The later token post is judged against those noted values, so the
 * authorize request must come first. The mode given to the constructor decides whether the
 * exchange succeeds or where it goes astray.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vorlanx.TestSupport;

namespace Vorlanx.Services.Tests.Auth;

/// <summary>
/// A provider on 127.0.0.1: GET /authorize redirects to the caller's redirect_uri as <see cref="Answer"/>
/// says; POST /token checks the PKCE verifier against the challenge it was given and answers with an id token.
/// </summary>
public sealed class FakeOAuthServer : IDisposable
{
    public enum Mode { Approve, WrongState, Deny, HangToken, NoRedirect }

    public const string Code = "the-code";
    public const string Subject = "subject-1234";
    public const string Email = "ace@example.com";

    private readonly HttpTestServer _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _browser = new();
    private string _challenge = "";
    private string _redirect = "";

    public FakeOAuthServer(Mode answer)
    {
        Answer = answer;
        _server = new HttpTestServer(Handle);
    }

    public Mode Answer { get; }
    public string Base => _server.Base;
    public string AuthorizeEndpoint => Base + "/authorize";
    public string TokenEndpoint => Base + "/token";

    /// <summary>The query the authorize page was opened with.</summary>
    public Dictionary<string, string> AuthorizeQuery { get; private set; } = [];

    /// <summary>The form posted to the token endpoint, once it has been.</summary>
    public TaskCompletionSource<Dictionary<string, string>> TokenForm { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The system browser: loads the page and follows its redirect, as a browser would.</summary>
    public bool OpenBrowser(string address)
    {
        // Not awaited, because the redirect leads back to the caller, who may begin to listen only
        // after this method has returned.
        _ = Task.Run(async () =>
        {
            // Dispose cancels a page that is still waiting, as under NoRedirect. That and a failed
            // request just end the visit, with nothing thrown into the test.
            try { using var _ = await _browser.GetAsync(address, _stop.Token); }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { }
        });
        return true;
    }

    public static string IdToken(string subject, string email)
    {
        // Base64 is turned into the URL-safe form a token uses: padding dropped, plus to minus,
        // slash to underscore.
        static string Part(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return Part("{\"alg\":\"RS256\"}") + "." + Part(JsonSerializer.Serialize(new { sub = subject, email, name = "Ace" })) + ".c2ln";
    }

    public void Dispose()
    {
        // Cancelled first, so that a page still being fetched is told to stop before the server
        // and client it uses are disposed.
        _stop.Cancel();
        _server.Dispose();
        _browser.Dispose();
        _stop.Dispose();
    }

    private HttpTestAnswer Handle(HttpTestRequest request)
    {
        if (request.Method == "GET" && request.Target.StartsWith("/authorize?", StringComparison.Ordinal))
        {
            var query = ParseForm(request.Query);
            AuthorizeQuery = query;
            _challenge = query.GetValueOrDefault("code_challenge", "");
            _redirect = query.GetValueOrDefault("redirect_uri", "");
            if (Answer == Mode.NoRedirect) return HttpTestAnswer.Silence;
            var state = Uri.EscapeDataString(Answer == Mode.WrongState ? "someone-else" : query["state"]);
            var location = Answer == Mode.Deny
                ? $"{_redirect}?error=access_denied&state={state}"
                : $"{_redirect}?code={Code}&state={state}";
            return HttpTestAnswer.Reply(302, "Found", "", $"Location: {location}\r\n");
        }
        if (request.Method == "POST" && request.Target == "/token")
        {
            var form = ParseForm(request.Body);
            // Set before the mode is looked at, so a test can await the form even when no answer
            // follows. A second post leaves the first form in place.
            TokenForm.TrySetResult(form);
            if (Answer == Mode.HangToken) return HttpTestAnswer.Silence;
            var verifier = form.GetValueOrDefault("code_verifier", "");
            // The S256 rule of PKCE: the verifier's SHA-256 in URL-safe Base64. 32 bytes give 44
            // characters, and 43 once the single padding sign is trimmed.
            var expected = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            // 43 characters is the shortest verifier PKCE allows, so a shorter one is refused even
            // if its hash matches.
            var good = verifier.Length >= 43 && expected == _challenge && form.GetValueOrDefault("code") == Code
                && form.GetValueOrDefault("redirect_uri") == _redirect && form.GetValueOrDefault("grant_type") == "authorization_code";
            var json = good
                ? JsonSerializer.Serialize(new { access_token = "access", id_token = IdToken(Subject, Email) })
                : "{\"error\":\"invalid_grant\"}";
            return good
                ? HttpTestAnswer.Reply(200, "OK", json, "Content-Type: application/json\r\n")
                : HttpTestAnswer.Reply(400, "Bad Request", json, "Content-Type: application/json\r\n");
        }
        return HttpTestAnswer.Reply(404, "Not Found", "");
    }

    /// <summary>
    /// Splits at the first equals sign only, so "a=b=c" gives "b=c" for "a", and a name without a
    /// sign gets an empty value. Plus signs become spaces before unescaping, so an escaped plus
    /// survives. A repeated name makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> ParseForm(string text) =>
        text.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => p.Length > 1 ? Uri.UnescapeDataString(p[1].Replace('+', ' ')) : "");
}

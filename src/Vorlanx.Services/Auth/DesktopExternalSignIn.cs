/*
 * Each public sign-in goes through Run, which moves the work to a pool thread and turns
 * cancellation and the expected failures into results. SignInAsync starts the local listener,
 * opens the provider's page, waits for the redirect and checks that it belongs to this request.
 * ExchangeAsync then posts the code and accepts the answer only if its id token holds an account
 * id. The verifier, state, listener and redirect address are locals, so overlapping calls share
 * only the HTTP client, the endpoints and the callbacks.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorlanx.Services.Auth;

/// <summary>
/// Google and Facebook sign-in on a desktop: the provider's page opens in the system browser, which comes
/// back to a one-shot listener on 127.0.0.1 (an ephemeral port) with a code; the code, with its PKCE
/// verifier, is exchanged for tokens at the provider's token endpoint. The answer's id token is what the
/// result carries, for Facebook too, since it holds the stable account id. Codes, tokens and the verifier
/// are never logged.
/// </summary>
public sealed class DesktopExternalSignIn : IExternalSignIn, IDisposable
{
    public static readonly TimeSpan DefaultBrowserTimeout = TimeSpan.FromMinutes(3);
    public static readonly TimeSpan DefaultTokenTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Bounds the request line: if no line feed comes within 16384 bytes, ReadTargetAsync gives
    /// null and the sender gets a 404.
    /// </summary>
    private const int MaxRequestBytes = 16 * 1024;
    /// <summary>
    /// Connections are served one at a time, so without this limit a silent one would hold up the
    /// real answer until BrowserTimeout.
    /// </summary>
    private static readonly TimeSpan RequestReadTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Sent for error answers as well as codes, before the state is checked, so it makes no claim
    /// that the sign-in succeeded.
    /// </summary>
    private const string DonePage =
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>Vorlanx</title></head>"
        + "<body><p>You can close this window and go back to the game.</p></body></html>";

    private readonly Func<string, bool> _openBrowser;
    private readonly OAuthProvider _google;
    private readonly OAuthProvider _facebook;
    private readonly HttpClient _http;
    private readonly Action<string>? _log;

    /// <param name="openBrowser">Opens an address in the system browser; false when it could not.</param>
    /// <param name="log">Receives progress and failure lines, never a secret.</param>
    /// <param name="handler">The HTTP handler of the token exchange; the default one when null.</param>
    public DesktopExternalSignIn(Func<string, bool> openBrowser, OAuthProvider google, OAuthProvider facebook,
        Action<string>? log = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(openBrowser);
        ArgumentNullException.ThrowIfNull(google);
        ArgumentNullException.ThrowIfNull(facebook);
        _openBrowser = openBrowser;
        _google = google;
        _facebook = facebook;
        _log = log;
        // Each exchange has its own time limit.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // HttpClient's default limit of 100 seconds would otherwise cut short a longer
        // TokenTimeout.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>How long the player has to finish in the browser; then the sign-in counts as cancelled.</summary>
    public TimeSpan BrowserTimeout { get; init; } = DefaultBrowserTimeout;

    /// <summary>How long the token endpoint has to answer; then the sign-in fails.</summary>
    public TimeSpan TokenTimeout { get; init; } = DefaultTokenTimeout;

    public Task<ExternalSignInResult> SignInWithGoogleAsync(string webClientId, CancellationToken cancellationToken = default) =>
        Run("Google", _google, webClientId, cancellationToken);

    public Task<ExternalSignInResult> SignInWithFacebookAsync(string appId, CancellationToken cancellationToken = default) =>
        Run("Facebook", _facebook, appId, cancellationToken);

    /// <summary>
    /// A handler passed to the constructor stays open and remains the caller's to dispose. An
    /// exchange started after this ends as Failed, because ObjectDisposedException is an
    /// InvalidOperationException, which Run catches.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Task.Run gets CancellationToken.None on purpose: with the caller's token, one cancelled
    /// beforehand would give a cancelled task instead of a Cancelled result.
    /// </summary>
    private Task<ExternalSignInResult> Run(string provider, OAuthProvider endpoints, string clientId, CancellationToken cancellationToken) =>
        Task.Run(async () =>
        {
            try
            {
                return await SignInAsync(provider, endpoints, clientId, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Reached when the caller cancels or BrowserTimeout runs out. A token endpoint
                // that is too slow does not come here, since ExchangeAsync reports that as Failed.
                return ExternalSignInResult.Cancelled();
            }
            catch (Exception e) when (e is SocketException or IOException or HttpRequestException or InvalidOperationException)
            {
                _log?.Invoke($"{provider} sign-in failed: {e.Message}");
                return ExternalSignInResult.Failed($"{provider} sign-in failed: {e.Message}");
            }
        }, CancellationToken.None);

    private async Task<ExternalSignInResult> SignInAsync(string provider, OAuthProvider endpoints, string clientId, CancellationToken cancellationToken)
    {
        // These settings are checked before the port is opened, so a missing client id or bad
        // address fails without showing a browser.
        if (string.IsNullOrWhiteSpace(clientId)) return ExternalSignInResult.Failed($"{provider} sign-in has no client id.");
        if (!Uri.TryCreate(endpoints.AuthorizeEndpoint, UriKind.Absolute, out var authorize) || !IsWebAddress(authorize))
            return ExternalSignInResult.Failed($"{provider} sign-in has no usable sign-in page address.");
        if (!Uri.TryCreate(endpoints.TokenEndpoint, UriKind.Absolute, out var tokenEndpoint) || !IsWebAddress(tokenEndpoint))
            return ExternalSignInResult.Failed($"{provider} sign-in has no usable token address.");

        // 32 bytes become 43 characters without padding, the shortest verifier PKCE allows. Only
        // its hash goes into the browser's address; the verifier itself is sent with the code in
        // the exchange.
        var verifier = IdToken.ToBase64Url(RandomNumberGenerator.GetBytes(32));
        var state = IdToken.ToBase64Url(RandomNumberGenerator.GetBytes(16));
        // The hash is taken over the verifier's text, not the 32 random bytes, because the
        // provider repeats it on the text it receives.
        var challenge = IdToken.ToBase64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

        // Port 0 lets the system pick a free port, which is known only after Start. Listening must
        // begin before the browser opens, or a quick redirect would be refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Dictionary<string, string> answer;
        string redirect;
        try
        {
            redirect = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
            // An endpoint that already carries a query, such as one ending in "?x=1", is continued
            // with "&"; a second "?" would spoil its parameters.
            var separator = authorize.Query.Length > 0 ? "&" : "?";
            var page = endpoints.AuthorizeEndpoint + separator + Form(
                ("response_type", "code"),
                ("client_id", clientId),
                ("redirect_uri", redirect),
                ("scope", endpoints.Scope),
                ("state", state),
                ("code_challenge", challenge),
                ("code_challenge_method", "S256"));
            if (!_openBrowser(page)) return ExternalSignInResult.Failed($"The browser could not be opened for {provider} sign-in.");
            _log?.Invoke($"{provider} sign-in waits for the browser on {redirect}");

            // The player closing the browser shows only as no answer: the wait ends as a cancel.
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            // One limit spans the whole wait, however many unrelated requests are answered
            // meanwhile.
            wait.CancelAfter(BrowserTimeout);
            answer = await WaitForAnswerAsync(listener, wait.Token).ConfigureAwait(false);
        }
        finally
        {
            // Runs on success, timeout and a browser that did not open alike, so the port is
            // released before the exchange begins.
            listener.Stop();
        }

        // Checked before the error and the code, so an answer from another request can neither
        // cancel this sign-in nor have its code exchanged. A missing state or one of another
        // length also fails.
        if (!answer.TryGetValue("state", out var returned) || !CryptographicOperations.FixedTimeEquals(
                Encoding.UTF8.GetBytes(returned), Encoding.UTF8.GetBytes(state)))
        {
            _log?.Invoke($"{provider} sign-in answer did not match its request; it was ignored.");
            return ExternalSignInResult.Failed($"The {provider} sign-in answer did not match the request.");
        }
        if (answer.TryGetValue("error", out var error))
        {
            // This is the player declining on the provider's page, so it counts as a cancel. Other
            // errors fail with their text: "server_error" with the description "Try later" ends in
            // "server_error (Try later)".
            if (error == "access_denied") return ExternalSignInResult.Cancelled();
            var description = answer.TryGetValue("error_description", out var d) ? $" ({d})" : "";
            return ExternalSignInResult.Failed($"{provider} refused the sign-in: {error}{description}");
        }
        // AnswerQuery only looks for the key, so "code=" gets this far with an empty value.
        if (!answer.TryGetValue("code", out var code) || code.Length == 0)
            return ExternalSignInResult.Failed($"The {provider} sign-in answer had no code.");

        // Passes the caller's token, not the browser wait's, so time spent in the browser does not
        // shorten the exchange.
        return await ExchangeAsync(provider, endpoints, tokenEndpoint, clientId, code, verifier, redirect, cancellationToken).ConfigureAwait(false);
    }

    private async Task<ExternalSignInResult> ExchangeAsync(string provider, OAuthProvider endpoints, Uri tokenEndpoint,
        string clientId, string code, string verifier, string redirect, CancellationToken cancellationToken)
    {
        // The redirect address must be the same string the sign-in page was given, or the provider
        // rejects the code.
        var fields = new List<(string, string)>
        {
            ("grant_type", "authorization_code"),
            ("code", code),
            ("client_id", clientId),
            ("redirect_uri", redirect),
            ("code_verifier", verifier),
        };
        if (endpoints.ClientSecret.Length > 0) fields.Add(("client_secret", endpoints.ClientSecret));

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Covers both the response and the reading of its body, since both calls below use this
        // token.
        limit.CancelAfter(TokenTimeout);
        string body;
        HttpStatusCode status;
        try
        {
            using var content = new StringContent(Form([.. fields]), Encoding.UTF8, "application/x-www-form-urlencoded");
            using var response = await _http.PostAsync(tokenEndpoint, content, limit.Token).ConfigureAwait(false);
            status = response.StatusCode;
            body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The filter lets a cancel by the caller pass on to Run, which reports it as Cancelled
            // rather than as a timeout.
            _log?.Invoke($"{provider} token endpoint did not answer within {TokenTimeout.TotalSeconds:0} s.");
            return ExternalSignInResult.Failed($"{provider} did not answer within {TokenTimeout.TotalSeconds:0} s.");
        }

        string idToken = "", error = "";
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                idToken = root.TryGetProperty("id_token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
                // The error may be a plain string or an object; an object is reported as its JSON
                // text, and a JSON null becomes empty and so counts as no error.
                error = root.TryGetProperty("error", out var e) ? (e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.ToString()) : "";
            }
        }
        catch (JsonException)
        {
            error = "an answer that is not JSON";
        }
        // Either sign is enough: status 200 with an error in the body fails, and status 400 with
        // "{}" is reported as "HTTP 400".
        if (error.Length > 0 || (int)status >= 400)
        {
            var why = error.Length > 0 ? error : $"HTTP {(int)status}";
            _log?.Invoke($"{provider} token exchange failed: {why}");
            return ExternalSignInResult.Failed($"{provider} refused the sign-in code: {why}");
        }
        // An absent id token is still "" here and is turned down, as is one without a "sub" claim.
        // The e-mail address may be empty on success.
        if (!IdToken.TryRead(idToken, out _, out var email, out _))
            return ExternalSignInResult.Failed($"{provider} gave no id token with an account id.");
        return ExternalSignInResult.Succeeded(idToken, email);
    }

    /// <summary>Answers the browser's requests until one brings the sign-in's answer, and returns its query.</summary>
    private static async Task<Dictionary<string, string>> WaitForAnswerAsync(TcpListener listener, CancellationToken cancellationToken)
    {
        // Browsers also ask for things such as an icon; those get a 404 and the loop goes on. Only
        // an answer, a cancel or a listener failure ends it.
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
            var stream = client.GetStream();
            string? target;
            using (var read = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
            {
                read.CancelAfter(RequestReadTimeout);
                try
                {
                    target = await ReadTargetAsync(stream, read.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
                {
                    // Only this connection ran out of time, so it is dropped and the next
                    // accepted. When the outer token is cancelled, the filter lets the exception
                    // leave the loop.
                    continue;
                }
                catch (IOException)
                {
                    continue;
                }
            }
            var query = target is null ? null : AnswerQuery(target);
            try
            {
                await RespondAsync(stream, query is null ? "404 Not Found" : "200 OK", query is null ? "" : DonePage, cancellationToken).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // The browser went away; the answer, if any, still counts.
            }
            if (query is not null) return query;
        }
    }

    /// <summary>
    /// Reads no further than the first line, as the headers are not needed: "GET
    /// /?code=abc&amp;state=xyz HTTP/1.1" gives "/?code=abc&amp;state=xyz". Another method, a
    /// malformed line or an early close gives null.
    /// </summary>
    private static async Task<string?> ReadTargetAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            // One request line may arrive in several pieces, so each read appends after the bytes
            // already held.
            var n = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
            var end = Array.IndexOf(buffer, (byte)'\n', 0, length);
            if (end >= 0)
            {
                var line = Encoding.ASCII.GetString(buffer, 0, end).TrimEnd('\r').Split(' ');
                return line.Length == 3 && line[0] == "GET" ? line[1] : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Accepts only the redirect's own path "/" with a code or an error in its query;
    /// "/favicon.ico", "/" and "/?x=1" all give null.
    /// </summary>
    private static Dictionary<string, string>? AnswerQuery(string target)
    {
        var question = target.IndexOf('?', StringComparison.Ordinal);
        var path = question < 0 ? target : target[..question];
        if (path != "/" || question < 0) return null;
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in target[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first "=" only, so "code=a=b" keeps "a=b" as its value.
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Unescape(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Unescape(pair[(equals + 1)..]);
            // The first of a repeated key wins, where Add would throw.
            query.TryAdd(key, value);
        }
        return query.ContainsKey("code") || query.ContainsKey("error") ? query : null;
    }

    private static async Task RespondAsync(NetworkStream stream, string status, string html, CancellationToken cancellationToken)
    {
        var body = Encoding.UTF8.GetBytes(html);
        // Content-Length counts the encoded bytes, not characters, and is 0 for the empty 404
        // body.
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n");
        await stream.WriteAsync(head, cancellationToken).ConfigureAwait(false);
        await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    private static bool IsWebAddress(Uri address) => address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp;

    /// <summary>
    /// Plus signs are replaced before unescaping, so an escaped plus survives: "a+b%2Bc" becomes "a
    /// b+c".
    /// </summary>
    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    /// <summary>
    /// Builds both the page's query and the token request's body. Escaping keeps a "&amp;" or "="
    /// inside a value from splitting it, and a space becomes "%20".
    /// </summary>
    private static string Form(params (string Key, string Value)[] fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}

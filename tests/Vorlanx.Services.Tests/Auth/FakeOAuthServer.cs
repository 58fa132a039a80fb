/*
 * Plays both the provider and the system browser for sign-in tests. A background loop accepts
 * connections and gives each its own task, which reads one request, answers it and closes. The
 * authorize request must come before the token request, because it stores the challenge and
 * redirect address that the token check compares against. Only the latest authorize request is
 * kept, so sign-ins against one server must run one after another. Dispose cancels a shared token,
 * which ends the loop and the requests held open.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorlanx.Services.Tests.Auth;

/// <summary>
/// A provider on 127.0.0.1: GET /authorize redirects to the caller's redirect_uri as <see cref="Answer"/>
/// says; POST /token checks the PKCE verifier against the challenge it was given and answers with an id token.
/// </summary>
public sealed class FakeOAuthServer : IDisposable
{
    /// <summary>
    /// WrongState sends a code with a state the caller did not choose, and Deny sends an error with
    /// the right state. NoRedirect holds the authorize request open, and HangToken the token
    /// request.
    /// </summary>
    public enum Mode { Approve, WrongState, Deny, HangToken, NoRedirect }

    public const string Code = "the-code";
    public const string Subject = "subject-1234";
    public const string Email = "ace@example.com";

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side. The real
    /// number is known only after Start, and Base depends on it.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// HttpClient follows redirects by default, which is what carries the answer from the authorize
    /// page to the caller's listener.
    /// </summary>
    private readonly HttpClient _browser = new();
    private string _challenge = "";
    private string _redirect = "";

    public FakeOAuthServer(Mode answer)
    {
        Answer = answer;
        // Listening starts before the loop is queued, so connections made right after construction
        // wait to be accepted instead of being refused.
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public Mode Answer { get; }
    public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public string AuthorizeEndpoint => Base + "/authorize";
    public string TokenEndpoint => Base + "/token";

    /// <summary>The query the authorize page was opened with.</summary>
    public Dictionary<string, string> AuthorizeQuery { get; private set; } = [];

    /// <summary>The form posted to the token endpoint, once it has been.</summary>
    public TaskCompletionSource<Dictionary<string, string>> TokenForm { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The system browser: loads the page and follows its redirect, as a browser would.</summary>
    public bool OpenBrowser(string address)
    {
        // Not awaited: like a real browser launch, this reports success before the page has
        // loaded. A failed load is swallowed, and the sign-in's own limits decide what follows.
        _ = Task.Run(async () =>
        {
            try { using var _ = await _browser.GetAsync(address, _stop.Token); }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { }
        });
        return true;
    }

    public static string IdToken(string subject, string email)
    {
        // Base64url is base64 without padding and with - and _ for + and /: "{}" gives "e30=" and
        // so "e30". The token's last part is fixed text, not a signature computed over the others.
        static string Part(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return Part("{\"alg\":\"RS256\"}") + "." + Part(JsonSerializer.Serialize(new { sub = subject, email, name = "Ace" })) + ".c2ln";
    }

    public void Dispose()
    {
        // Cancelling comes first, so that waiting tasks end with an exception their handlers
        // expect.
        _stop.Cancel();
        _listener.Stop();
        _browser.Dispose();
        _stop.Dispose();
    }

    private async Task ServeAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a request held open does not keep the server from accepting the
                // next one.
                _ = Task.Run(() => HandleAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var (line, body) = await ReadAsync(stream);
            var parts = line.Split(' ');
            var target = parts[1];
            if (parts[0] == "GET" && target.StartsWith("/authorize?", StringComparison.Ordinal))
            {
                var query = ParseForm(target[(target.IndexOf('?') + 1)..]);
                AuthorizeQuery = query;
                _challenge = query.GetValueOrDefault("code_challenge", "");
                _redirect = query.GetValueOrDefault("redirect_uri", "");
                // The query is recorded before the request is held, so a test can read it although
                // no answer comes. The delay ends only by cancellation.
                if (Answer == Mode.NoRedirect) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                // ParseForm has unescaped the state, so it is escaped again to survive the
                // redirect unchanged.
                var state = Uri.EscapeDataString(Answer == Mode.WrongState ? "someone-else" : query["state"]);
                var location = Answer == Mode.Deny
                    ? $"{_redirect}?error=access_denied&state={state}"
                    : $"{_redirect}?code={Code}&state={state}";
                await WriteAsync(stream, "302 Found", $"Location: {location}\r\n", "");
            }
            else if (parts[0] == "POST" && target == "/token")
            {
                var form = ParseForm(body);
                // Set before the hang below, so a test can tell that the form arrived. A later
                // form is ignored without an error.
                TokenForm.TrySetResult(form);
                if (Answer == Mode.HangToken) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                var verifier = form.GetValueOrDefault("code_verifier", "");
                var expected = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                // PKCE asks for a verifier of at least 43 characters, and its S256 challenge is
                // the base64url SHA-256 computed above. The code, redirect address and grant type
                // must match too, or the answer is invalid_grant.
                var good = verifier.Length >= 43 && expected == _challenge && form.GetValueOrDefault("code") == Code
                    && form.GetValueOrDefault("redirect_uri") == _redirect && form.GetValueOrDefault("grant_type") == "authorization_code";
                var json = good
                    ? JsonSerializer.Serialize(new { access_token = "access", id_token = IdToken(Subject, Email) })
                    : "{\"error\":\"invalid_grant\"}";
                await WriteAsync(stream, good ? "200 OK" : "400 Bad Request", "Content-Type: application/json\r\n", json);
            }
            else
            {
                await WriteAsync(stream, "404 Not Found", "", "");
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
    }

    private static async Task<(string Line, string Body)> ReadAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading single bytes stops right after the blank line that ends the headers, which
        // leaves the body untouched in the stream. The count check keeps the indexes from the end
        // valid.
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            // Zero bytes means the peer closed before finishing its headers; HandleAsync swallows
            // this exception.
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            buffer.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString([.. buffer]).Split("\r\n");
        var length = head.Select(h => h.Split(':', 2)).Where(h => h.Length == 2 && h[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return (head[0], Encoding.UTF8.GetString(body));
    }

    private static async Task WriteAsync(NetworkStream stream, string status, string headers, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // The length counts UTF-8 bytes, not characters.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
        await stream.WriteAsync(bytes);
    }

    /// <summary>
    /// "a=1&amp;b=x%3Dy+z" gives a = "1" and b = "x=y z". Plus signs become spaces before
    /// unescaping, so an escaped %2B stays a plus. A name without = gets an empty value, and a
    /// repeated name throws.
    /// </summary>
    private static Dictionary<string, string> ParseForm(string text) =>
        text.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => p.Length > 1 ? Uri.UnescapeDataString(p[1].Replace('+', ' ')) : "");
}

using Vorlanx.TestSupport;

namespace Vorlanx.Services.Tests.Net;

/// <summary>
/// A one-behaviour HTTP server on 127.0.0.1: every connection gets the same treatment (an answer
/// with a status, headers with a body that never comes, an immediate close, or silence).
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public enum Mode { Status, HeadersThenSilence, Close, Silence }

    private readonly HttpTestServer _server;

    public LocalHttpServer(Mode mode, int status = 200)
    {
        _server = new HttpTestServer(mode switch
        {
            Mode.Status => _ => HttpTestAnswer.Reply(status, "Whatever", "ok"),
            Mode.HeadersThenSilence => _ => HttpTestAnswer.RawThenSilence($"HTTP/1.1 {status} Whatever\r\nContent-Length: 1000000\r\n\r\n"),
            Mode.Silence => _ => HttpTestAnswer.Silence,
            _ => null,
        });
    }

    public int Port => _server.Port;
    public string Address => _server.Base + "/health";

    /// <summary>Requests whose head was read so far.</summary>
    public int Requests => _server.RequestCount;

    public void Dispose() => _server.Dispose();
}

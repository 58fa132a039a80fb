using System.Globalization;
using System.Text;

namespace Vorlanx.TestSupport;

/// <summary>What the test HTTP server does with one request: answer it (and close, or keep the connection for the next), or hold it unanswered.</summary>
public sealed class HttpTestAnswer
{
    /// <summary>What becomes of the connection once the answer is written.</summary>
    public enum Afterwards { Close, NextRequest, Hold }

    private HttpTestAnswer(byte[] bytes, Afterwards afterwards)
    {
        Bytes = bytes;
        After = afterwards;
    }

    /// <summary>What is written (maybe nothing).</summary>
    public byte[] Bytes { get; }

    public Afterwards After { get; }

    /// <summary>"HTTP/1.1 STATUS REASON", the given header lines (each ending in CRLF), Content-Length, "Connection: close" when closing, then the body.</summary>
    public static HttpTestAnswer Reply(int status, string reason, byte[] body, string headers = "", bool close = true)
    {
        var connection = close ? "Connection: close\r\n" : "";
        var head = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {reason}\r\n{headers}Content-Length: {body.Length}\r\n{connection}\r\n"));
        return new HttpTestAnswer([.. head, .. body], close ? Afterwards.Close : Afterwards.NextRequest);
    }

    public static HttpTestAnswer Reply(int status, string reason, string body, string headers = "", bool close = true) =>
        Reply(status, reason, Encoding.UTF8.GetBytes(body), headers, close);

    /// <summary>Writes these bytes as they stand, then holds the connection open without another word (a body that never comes).</summary>
    public static HttpTestAnswer RawThenSilence(string text) => new(Encoding.ASCII.GetBytes(text), Afterwards.Hold);

    /// <summary>Reads the request and never answers; the connection stays open until the server is disposed.</summary>
    public static HttpTestAnswer Silence { get; } = new([], Afterwards.Hold);
}

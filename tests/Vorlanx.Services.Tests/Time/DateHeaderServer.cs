using Vorlanx.TestSupport;

namespace Vorlanx.Services.Tests.Time;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request with the date header the test sets (or none),
/// or, when told to hang, reads the request and never answers.
/// </summary>
public sealed class DateHeaderServer : IDisposable
{
    private readonly HttpTestServer _server;
    private string? _date;

    public DateHeaderServer(string? date, bool hang = false)
    {
        _date = date;
        _server = new HttpTestServer(_ => hang
            ? HttpTestAnswer.Silence
            : HttpTestAnswer.Reply(200, "OK", "ok", Date is { } d ? $"Date: {d}\r\n" : ""));
        Address = _server.Base + "/";
    }

    public string Address { get; }

    /// <summary>The value of the date header of the next answers; null sends none.</summary>
    public string? Date
    {
        get => Volatile.Read(ref _date);
        set => Volatile.Write(ref _date, value);
    }

    /// <summary>Requests whose head was read so far.</summary>
    public int Requests => _server.RequestCount;

    public void Dispose() => _server.Dispose();
}

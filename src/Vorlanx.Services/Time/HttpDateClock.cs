using System.Globalization;

namespace Vorlanx.Services.Time;

/// <summary>
/// The time a web server states in the "date" header of its answer, held by a stored mark so that it
/// never reads earlier than a time it gave before. An address that cannot be used, no answer within
/// the time limit, or an answer without a well-formed date fails the read with the reason.
/// </summary>
public sealed class HttpDateClock : INetworkClock, IDisposable
{
    public const string MarkFileName = "clock-web.mark";
    public const string DatePattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(5);

    private readonly Uri? _address;
    private readonly HighWaterMark _mark;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;

    /// <param name="address">An http or https address; anything else makes every read fail with <see cref="Problem"/>.</param>
    /// <param name="dataFolder">Folder of the mark file.</param>
    /// <param name="timeLimit">How long a read may take; 5 s when not given.</param>
    /// <param name="warning">Told when the mark file is missing, damaged or cannot be written.</param>
    /// <param name="time">The clock that counts the time limit; tests give their own.</param>
    public HttpDateClock(string address, string dataFolder, TimeSpan? timeLimit = null, Action<string>? warning = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        Address = address?.Trim() ?? "";
        TimeLimit = timeLimit ?? DefaultTimeLimit;
        if (TimeLimit <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeLimit), "The time limit must be above zero.");
        _time = time ?? TimeProvider.System;
        _mark = new HighWaterMark(Path.Combine(dataFolder, MarkFileName), warning);
        if (Uri.TryCreate(Address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            _address = uri;
            Problem = "";
        }
        else
        {
            Problem = $"The web clock address '{Address}' is not an http or https address.";
        }
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeLimit,
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
            AllowAutoRedirect = false,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public string Address { get; }

    public TimeSpan TimeLimit { get; }

    /// <summary>Why the address cannot be used; empty when it can.</summary>
    public string Problem { get; }

    public string MarkFile => _mark.FilePath;

    public Task<ClockResult> NowAsync(CancellationToken cancellationToken = default) =>
        Task.Run(() => Read(cancellationToken), CancellationToken.None);

    /// <summary>Reads a "date" header value such as "Thu, 24 Dec 2026 02:01:25 GMT" as a UTC time.</summary>
    public static bool TryParseDate(string? value, out DateTime utc)
    {
        if (DateTime.TryParseExact(value?.Trim(), DatePattern, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc))
        {
            return true;
        }
        utc = DateTime.MinValue;
        return false;
    }

    private async Task<ClockResult> Read(CancellationToken cancellationToken)
    {
        if (_address is null) return ClockResult.Failed(Problem);
        if (cancellationToken.IsCancellationRequested) return ClockResult.Cancelled();
        try
        {
            using var limit = new CancellationTokenSource(TimeLimit, _time);
            using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, limit.Token);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, _address);
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, both.Token).ConfigureAwait(false);
                if (!response.Headers.NonValidated.TryGetValues("Date", out var values) || values.Count == 0)
                    return ClockResult.Failed($"The web clock {_address} answered without a date header.");
                var raw = values.First();
                if (!TryParseDate(raw, out var utc))
                    return ClockResult.Failed($"The web clock {_address} answered with a date header that cannot be read: \"{Shorten(raw)}\".");
                return ClockResult.Read(_mark.Hold(utc), ClockSource.Network);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return ClockResult.Cancelled();
            }
            catch (OperationCanceledException)
            {
                return ClockResult.Failed(string.Format(CultureInfo.InvariantCulture,
                    "The web clock {0} did not answer within {1:0.###} s.", _address, TimeLimit.TotalSeconds));
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                return ClockResult.Failed($"The web clock {_address} could not be reached: {e.Message}");
            }
        }
        catch (Exception e)
        {
            return ClockResult.Failed($"The web clock {_address} could not be read: {e.Message}");
        }
    }

    private static string Shorten(string text) => text.Length > 60 ? text[..60] + "..." : text;

    public void Dispose() => _http.Dispose();
}

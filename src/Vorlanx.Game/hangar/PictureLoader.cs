/*
 * Turns a web address into a `Picture` in two separate steps. `DownloadAsync` fetches the raw
 * bytes under a time and a byte limit, and `Decode` checks the picture's size before unpacking
 * those bytes to RGBA. Refusals and the failures caught here come back as a null result with a
 * text giving the reason. The limits are fixed when a loader is created, and loaders given no
 * client of their own share one.
 */
using System.Net;
using StbImageSharp;
using Vorlanx.Domain;

namespace Vorlanx.Hangar;

/// <summary>
/// Downloads pictures for the news and the video cards with caps on the time, the bytes and the
/// picture's size. The download runs on a worker; <see cref="Decode"/> is meant for the main thread.
/// </summary>
internal sealed class PictureLoader
{
    public const int DefaultMaxBytes = 4 * 1024 * 1024;
    public const int DefaultMaxSide = 2048;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The client's own timeout is off because each download sets its limit through a token;
    /// HttpClient's default of 100 seconds would otherwise cut short a longer `Timeout`.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        AutomaticDecompression = DecompressionMethods.None,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan });

    private readonly HttpClient _client;

    public PictureLoader(HttpClient? client = null) => _client = client ?? SharedClient.Value;

    public int MaxBytes { get; init; } = DefaultMaxBytes;
    public int MaxSide { get; init; } = DefaultMaxSide;
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>The bytes at the address, or an error; never throws. Only http and https addresses are fetched.</summary>
    public async Task<(byte[]? Bytes, string Error)> DownloadAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!UrlPolicy.IsDownloadable(url)) return (null, $"'{url}' is not an http or https address");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // The same token goes to the request and to each read, so the limit covers the whole
        // download and not just the wait for the headers.
        limit.CancelAfter(Timeout);
        try
        {
            // Returns once the headers are in. The default would buffer the whole body first,
            // before the checks below could stop it.
            using var response = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"the server answered {(int)response.StatusCode}");
            // A server may leave the length out; then the count kept in the loop is the only cap.
            if (response.Content.Headers.ContentLength is { } length && length > MaxBytes)
                return (null, $"the picture has {length} bytes, more than {MaxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var read = await stream.ReadAsync(chunk, limit.Token).ConfigureAwait(false);
                if (read == 0) break;
                // Checked before the write, so the buffer never grows past the cap; a picture of
                // exactly `MaxBytes` still passes.
                if (buffer.Length + read > MaxBytes) return (null, $"the picture has more than {MaxBytes} bytes");
                buffer.Write(chunk, 0, read);
            }
            return (buffer.ToArray(), "");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The caller's token is not cancelled here, so the cancellation is reported as running
            // out of time.
            return (null, $"no answer within {Timeout.TotalSeconds:0} s");
        }
        catch (OperationCanceledException)
        {
            return (null, "the download was cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA bytes; null with the reason when they are no picture or too large.</summary>
    public Picture? Decode(byte[] bytes, out string error)
    {
        error = "";
        try
        {
            // Reads the header alone, so an oversized picture is refused before its pixels take
            // memory: at the default side limit they take at most 2048 × 2048 × 4 bytes, 16 MiB.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info is not { } header)
            {
                error = "the bytes are not a picture";
                return null;
            }
            if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxSide || header.Height > MaxSide)
            {
                error = $"the picture is {header.Width}×{header.Height}, more than {MaxSide} on a side";
                return null;
            }
            // Four channels are asked for whatever the file holds, so the data is four bytes per
            // pixel.
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            error = "the picture cannot be read: " + e.Message;
            return null;
        }
    }
}

/*
 * Gives the picture tests a real HTTP endpoint and BMP files made in memory. The constructor
 * starts listening and launches an accept loop, which hands each connection to a task of its own;
 * that task reads the request head, counts it and sends the fixed answer, or stays silent when
 * told to hang. One cancellation source ends the loop and the open connections on Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorlanx.Game.Tests.Hangar;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with the same status and body.</summary>
internal sealed class PictureServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public PictureServer(byte[] body, int status = 200, bool hang = false)
    {
        _listener.Start();
        // The chosen port is known only once the listener has started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Serve(body, status, hang);
    }

    public int Port { get; }
    public string Url(string path = "/picture") => $"http://127.0.0.1:{Port}{path}";
    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve(byte[] body, int status, bool hang)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a silent connection does not keep the loop from accepting the next
            // one.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        var head = new StringBuilder();
                        // The head may arrive in several reads, so they are gathered until the
                        // blank line that ends it. A client that closes earlier is not counted.
                        while (!head.ToString().Contains("\r\n\r\n"))
                        {
                            var n = await stream.ReadAsync(buffer, _stop.Token);
                            if (n == 0) return;
                            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        // Connections run on different threads, hence the atomic increment. It
                        // comes before the hang, so unanswered requests count too.
                        Interlocked.Increment(ref _requests);
                        if (hang)
                        {
                            // Holds the connection open without a byte of answer until Dispose
                            // cancels the token, leaving the client to run into its own time
                            // limit.
                            await Task.Delay(Timeout.Infinite, _stop.Token);
                            return;
                        }
                        var header = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                        await stream.WriteAsync(body, _stop.Token);
                    }
                    catch (Exception)
                    {
                    }
                }
            });
        }
    }

    /// <summary>A 24-bit BMP of the given size, every pixel of one colour; the header may claim another size.</summary>
    public static byte[] Bmp(int width, int height, byte r, byte g, byte b, int? claimedWidth = null, int? claimedHeight = null)
    {
        // BMP rows are padded to a multiple of four bytes: a width of 2 needs 6 bytes and takes 8,
        // while a width of 4 needs exactly 12.
        var row = (width * 3 + 3) / 4 * 4;
        var data = new byte[54 + row * height];
        void Int(int at, int v) => BitConverter.GetBytes(v).CopyTo(data, at);
        data[0] = (byte)'B'; data[1] = (byte)'M';
        Int(2, data.Length);
        Int(10, 54);
        Int(14, 40);
        // A claimed size changes only the header; the buffer and the pixels keep the real size, so
        // a tiny file can announce a huge picture.
        Int(18, claimedWidth ?? width);
        Int(22, claimedHeight ?? height);
        data[26] = 1;
        data[28] = 24;
        Int(34, row * height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var at = 54 + y * row + x * 3;
                // BMP stores a pixel as blue, green, red. Row order does not matter here, as the
                // pixels are all the same colour.
                data[at] = b; data[at + 1] = g; data[at + 2] = r;
            }
        return data;
    }

    public void Dispose()
    {
        // Cancelling ends pending accepts, reads and silent waits; stopping the listener then
        // frees the port.
        _stop.Cancel();
        _listener.Stop();
    }
}

using Vorlanx.TestSupport;

namespace Vorlanx.Game.Tests.Hangar;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with the same status and body.</summary>
internal sealed class PictureServer : IDisposable
{
    private readonly HttpTestServer _server;

    public PictureServer(byte[] body, int status = 200, bool hang = false)
    {
        _server = new HttpTestServer(_ => hang ? HttpTestAnswer.Silence : HttpTestAnswer.Reply(status, "X", body));
    }

    public int Port => _server.Port;
    public string Url(string path = "/picture") => _server.Base + path;
    public int Requests => _server.RequestCount;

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

    public void Dispose() => _server.Dispose();
}

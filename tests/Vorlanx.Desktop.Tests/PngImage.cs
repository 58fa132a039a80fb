/*
 * Decodes PNG files into packed pixels so that tests can judge screenshots by colour. Read checks
 * the signature, walks the chunks, joins the compressed data, inflates it and undoes each row's
 * filter, with Paeth as the predictor for filter 4. The constructor is private, so instances come
 * from Read alone, and Count then works on the finished Pixels. Formats outside the supported set
 * raise InvalidDataException instead of giving wrong colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorlanx.Desktop.Tests;

/// <summary>A small PNG reader for 8-bit RGB and RGBA images without interlacing (what the host writes).</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels as 0xRRGGBBAA, row by row from the top.</summary>
    public uint[] Pixels { get; }

    /// <summary>The pixels in [x0, x1) × [y0, y1), clipped to the picture, whose red, green and blue pass the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                // The shift on a uint brings in zeros, so red stays within 0 to 255. Alpha, the
                // lowest byte, plays no part in the match.
                var p = Pixels[y * Width + x];
                if (match((int)(p >> 24), (int)(p >> 16 & 0xFF), (int)(p >> 8 & 0xFF))) n++;
            }
        return n;
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        var at = 8;
        // A chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte checksum,
        // hence the step of 12 plus length. IHDR with its 13-byte body at offset 8 moves the
        // position to 33.
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException("Only 8-bit channels are read.");
                    colorType = body[9];
                    if (colorType is not (2 or 6)) throw new InvalidDataException($"Colour type {colorType} is not read.");
                    if (body[12] != 0) throw new InvalidDataException("Interlaced images are not read.");
                    break;
                case "IDAT":
                    // An image may be split over several IDAT chunks that form a single zlib
                    // stream, so they are joined in file order before inflating.
                    idat.Write(body);
                    break;
            }
            at += 12 + length;
            if (type == "IEND") break;
        }
        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        // Every row starts with one filter byte before its pixels: an RGBA image 1280 wide has a
        // stride of 5120 and takes 5121 bytes a row. ReadExactly throws if the stream ends early.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new uint[width * height];
        // Filters treat the row above the first one as zeros, which a new array already holds. The
        // two buffers swap after each row, so prev is the last decoded row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are left, above and upper left, one whole pixel back, or 0 at the
                // row's start. Decoding in place works because the left byte is already restored.
                // The byte cast wraps the sum as the format requires: 250 + 10 gives 4.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = x * channels;
                var alpha = channels == 4 ? cur[o + 3] : (byte)255;
                pixels[y * width + x] = (uint)(cur[o] << 24 | cur[o + 1] << 16 | cur[o + 2] << 8 | alpha);
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. The tie order
        // must match the encoder's, or the rest of the picture decodes wrongly.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

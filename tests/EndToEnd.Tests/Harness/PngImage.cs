/*
 * Decodes a PNG file into one RGBA byte array that tests can query pixel by pixel. Load walks the
 * chunks, gathers the IDAT bodies, inflates them as a single stream, undoes the row filters and
 * widens each pixel to four bytes. Only then does it call the private constructor, so an instance
 * holds a fully decoded picture. The indexer reads from that array, and Count goes through the
 * indexer.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace EndToEnd.Tests.Harness;

/// <summary>Reads 8-bit RGB/RGBA (and grey) non-interlaced PNG files, enough to check screenshot pixels.</summary>
public sealed class PngImage
{
    readonly byte[] m_rgba;

    PngImage(int width, int height, byte[] rgba) { Width = width; Height = height; m_rgba = rgba; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel at (x, y), origin top-left.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        // Rows are stored top to bottom, four bytes a pixel: in an image 320 wide, (2, 1) starts
        // at byte (320 + 2) * 4 = 1288.
        get { int i = (y * Width + x) * 4; return (m_rgba[i], m_rgba[i + 1], m_rgba[i + 2], m_rgba[i + 3]); }
    }

    /// <summary>Count of pixels in a region whose colour passes <paramref name="test"/>.</summary>
    public int Count(Func<(byte R, byte G, byte B, byte A), bool> test, int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        // A negative size means "up to the far edge": x0 = 100 in an image 320 wide gives w = 220.
        w = w < 0 ? Width - x0 : w; h = h < 0 ? Height - y0 : h;
        int n = 0;
        for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) if (test(this[x, y])) n++;
        return n;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"Failed to read '{path}': not a PNG file.");
        int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body); height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9];
                if (bitDepth != 8 || body[12] != 0) throw new InvalidDataException($"Failed to read '{path}': only 8-bit non-interlaced PNG is supported.");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the body, hence 12; a 13-byte
            // IHDR at 8 leads to the next chunk at 33.
            pos += 12 + len;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"Failed to read '{path}': colour type {colorType} is not supported.") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by its filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // A decompression stream may return fewer bytes than asked for, so reading repeats until
        // the buffer is full or the stream ends.
        while (read < raw.Length) { int r = z.Read(raw, read, raw.Length - read); if (r == 0) break; read += r; }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            // Filters refer to rows already restored, so prev looks into pixels, not raw, and rows
            // must be decoded from the top down.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel; neighbours outside the
                // image count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = y > 0 ? prev[i] : 0, c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int v = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new InvalidDataException("Failed to read PNG: bad filter.") };
                // The sum wraps modulo 256, as PNG filtering requires: 200 + 100 gives 44.
                cur[i] = (byte)(line[i] + v);
            }
        }
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels;
            (byte r, byte g, byte bl, byte al) = channels switch
            {
                1 => (pixels[s], pixels[s], pixels[s], (byte)255),
                2 => (pixels[s], pixels[s], pixels[s], pixels[s + 1]),
                3 => (pixels[s], pixels[s + 1], pixels[s + 2], (byte)255),
                _ => (pixels[s], pixels[s + 1], pixels[s + 2], pixels[s + 3]),
            };
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = bl; rgba[p * 4 + 3] = al;
        }
        return new PngImage(width, height, rgba);

        static int Paeth(int a, int b, int c)
        {
            // Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b =
            // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}

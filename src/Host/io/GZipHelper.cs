using System.IO.Compression;
using System.Text;

namespace Common.Utils;

/// <summary>Text to gzip bytes and back (UTF-8 inside). Invalid gzip input raises.</summary>
public static class GZipHelper
{
    // A complete gzip member holding nothing: the deflate stream writes no bytes at all for empty input.
    static readonly byte[] s_empty = [0x1f, 0x8b, 0x08, 0, 0, 0, 0, 0, 0, 0xff, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] CompressString(string text)
    {
        if (string.IsNullOrEmpty(text)) return (byte[])s_empty.Clone();
        var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            gzip.Write(bytes, 0, bytes.Length);
        }
        return buffer.ToArray();
    }

    public static string DecompressString(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        var buffer = new MemoryStream();
        CopyTo(gzip, buffer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Copies <paramref name="src"/> to <paramref name="dest"/> 4096 bytes at a time until the source ends.</summary>
    public static void CopyTo(Stream src, Stream dest)
    {
        var bytes = new byte[4096];
        int count;
        while ((count = src.Read(bytes, 0, bytes.Length)) != 0) dest.Write(bytes, 0, count);
    }
}

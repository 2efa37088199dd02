namespace KilnEngine;

/// <summary>
/// An image the renderer can draw. Kiln keeps only its size and encoded bytes; the backend decodes and
/// uploads it on first use and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture2D : KilnObject
{
    public Texture2D(string name, int width, int height, byte[]? encoded = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Encoded = encoded;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The file bytes (PNG) the backend decodes; null for textures the backend made itself.</summary>
    public byte[]? Encoded { get; }

    /// <summary>Owned by the drawing backend (its uploaded texture); Kiln never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A texture from PNG bytes; the size comes from the PNG header.</summary>
    public static Texture2D FromPng(string name, byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException($"Failed to read texture '{name}': not a PNG file.");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return new Texture2D(name, w, h, png);
    }
}

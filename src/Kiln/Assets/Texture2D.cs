using System.Buffers.Binary;

namespace KilnEngine;

/// <summary>
/// An image: either encoded file bytes (PNG) that the backend decodes on first use, or pixels held here
/// (generated textures, headless tests). Pixel rows run bottom to top.
/// </summary>
public sealed class Texture2D : Texture
{
    Color[]? m_pixels;

    public Texture2D(string name, int width, int height, byte[]? encoded = null) : base(name, width, height)
    {
        Encoded = encoded;
        if (encoded is null) m_pixels = new Color[width * height];
    }

    /// <summary>The file bytes (PNG) the backend decodes; null for textures made from pixels.</summary>
    public byte[]? Encoded { get; private set; }

    /// <summary>Turns encoded bytes into pixels; the desktop backend installs its decoder, headless runs have none.</summary>
    public static Func<Texture2D, Color[]?>? Decoder { get; set; }

    /// <summary>The pixels, bottom row first; null when the texture is encoded and no decoder is installed.</summary>
    public Color[]? GetPixels()
    {
        if (m_pixels is null && Encoded is not null && Decoder is { } decode)
        {
            var decoded = decode(this);
            if (decoded is not null && decoded.Length == Width * Height) m_pixels = decoded;
        }
        return m_pixels;
    }

    public Color GetPixel(int x, int y)
    {
        var pixels = GetPixels();
        if (pixels is null || x < 0 || y < 0 || x >= Width || y >= Height) return Color.clear;
        return pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var pixels = GetPixels() ?? (m_pixels = new Color[Width * Height]);
        pixels[y * Width + x] = c;
    }

    /// <summary>Replaces every pixel (bottom row first).</summary>
    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"Failed to set pixels of '{Name}': {pixels.Length} given, {Width * Height} needed.");
        m_pixels = (Color[])pixels.Clone();
    }

    /// <summary>Takes a new size and its pixels at once (an image decoded into this texture); the renderer uploads it again.</summary>
    public void SetImage(int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"Failed to set image of '{Name}': {pixels.Length} pixels for {width}x{height}.");
        Width = width;
        Height = height;
        Encoded = null;
        m_pixels = (Color[])pixels.Clone();
        Apply();
    }

    /// <summary>Makes pixel changes visible to the renderer.</summary>
    public void Apply() => Revision++;

    /// <summary>True when the backend must upload <see cref="GetPixels"/> rather than decode <see cref="Encoded"/>.</summary>
    public bool HasOwnPixels => m_pixels is not null;

    /// <summary>A one-colour texture.</summary>
    public static Texture2D Solid(string name, int width, int height, Color color)
    {
        var t = new Texture2D(name, width, height);
        Array.Fill(t.m_pixels!, color);
        return t;
    }

    /// <summary>A texture from PNG bytes; the size comes from the PNG header.</summary>
    public static Texture2D FromPng(string name, byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException($"Failed to read texture '{name}': not a PNG file.");
        int w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return new Texture2D(name, w, h, png);
    }

    /// <summary>The magenta-and-black checker shown where a texture is missing.</summary>
    public static Texture2D Placeholder => s_placeholder is { } p && IsAlive(p) ? p : (s_placeholder = MakePlaceholder());

    static Texture2D? s_placeholder;

    static Texture2D MakePlaceholder()
    {
        var t = new Texture2D("missing", 8, 8) { Smooth = false };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.m_pixels![y * 8 + x] = ((x / 2 + y / 2) & 1) == 0 ? new Color(1, 0, 1) : Color.black;
        return t;
    }
}

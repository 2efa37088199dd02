using KilnEngine;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Common.Utils;

/// <summary>PNG and JPEG decoding into textures and PNG encoding of their pixels, the same with or without a window.</summary>
static class ImageCodec
{
    /// <summary>Decodes <paramref name="data"/> into <paramref name="texture"/>, which takes the image's size; false leaves it unchanged.</summary>
    public static bool LoadInto(Texture2D texture, byte[] data)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            Log.Warning("Failed to decode image into '{0}': {1}", texture.Name, e.Message);
            return false;
        }
        int w = image.Width, h = image.Height;
        var pixels = new Color[w * h];
        var src = image.Data;
        for (int y = 0; y < h; y++)
        {
            int row = (h - 1 - y) * w; // files run top to bottom, textures bottom to top
            for (int x = 0; x < w; x++)
            {
                int i = (row + x) * 4;
                pixels[y * w + x] = new Color(src[i] / 255f, src[i + 1] / 255f, src[i + 2] / 255f, src[i + 3] / 255f);
            }
        }
        texture.SetImage(w, h, pixels);
        return true;
    }

    /// <summary>The pixels as a PNG file (RGBA, 8 bits a channel).</summary>
    public static byte[] EncodePng(Color[] pixels, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                int i = (row + x) * 4;
                rgba[i] = ToByte(c.r); rgba[i + 1] = ToByte(c.g); rgba[i + 2] = ToByte(c.b); rgba[i + 3] = ToByte(c.a);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

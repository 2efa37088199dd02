using KilnEngine;

namespace Common.Utils;

public static partial class KilnHelper
{
    /// <summary>
    /// A sprite (pivot at the centre) of the PNG or JPEG file <paramref name="name"/> under the persistent data folder;
    /// null when the file is missing or unreadable, or the name leaves that folder.
    /// </summary>
    public static Sprite? LoadSpriteByExternFile(string name, int width, int height)
    {
        if (!CachePaths.IsSafeKey(name))
        {
            Log.Warning("Failed to load sprite '{0}': the name must be a relative path inside the data folder.", name);
            return null;
        }
        var bytes = FileHelper.SafeReadAllBytes(Application.PersistentDataPath + "/" + name);
        if (bytes is null) return null;
        var texture = new Texture2D(name, Math.Max(1, width), Math.Max(1, height));
        ImageCodec.LoadInto(texture, bytes);
        return new Sprite(name, texture, new Rect(0, 0, texture.Width, texture.Height)) { Pivot = new Vector2(0.5f, 0.5f) };
    }

    /// <summary>A sprite over the whole texture, its pivot at the lower-left corner.</summary>
    public static Sprite? CreateSprite(Texture2D? tex)
    {
        if (tex == null) return null;
        return new Sprite(tex.Name, tex, new Rect(0, 0, tex.Width, tex.Height)) { Pivot = Vector2.zero };
    }

    /// <summary>What <paramref name="camera"/> sees over the whole screen, as a sprite with its pivot at the centre.</summary>
    public static Sprite? ScreenShot(Camera? camera)
    {
        if (camera == null) return null;
        var rect = new Rect(0, 0, Screen.Width, Screen.Height);
        var texture = CaptureCamera(camera, rect);
        return texture is null ? null : new Sprite("ScreenShot", texture, rect) { Pivot = new Vector2(0.5f, 0.5f) };
    }

    static Texture2D? CaptureCamera(Camera camera, Rect rect)
    {
        int width = (int)rect.width, height = (int)rect.height;
        if (width <= 0 || height <= 0) return null;
        var target = new RenderTexture(width, height, "ScreenShot");
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            var read = Graphics.Backend.ReadPixels(target);
            // 24-bit colour: the copy is opaque whatever the target's alpha
            var pixels = new Color[width * height];
            int x0 = (int)rect.x, y0 = (int)rect.y;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int sx = x0 + x, sy = y0 + y;
                    var c = sx < width && sy < height ? read[sy * width + sx] : Color.black;
                    pixels[y * width + x] = new Color(c.r, c.g, c.b, 1f);
                }
            var texture = new Texture2D("ScreenShot", width, height);
            texture.SetPixels(pixels);
            texture.Apply();
            return texture;
        }
        finally
        {
            camera.TargetTexture = null;
            KilnObject.DestroyImmediate(target);
        }
    }

    /// <summary>The texture as PNG bytes; null when it does not exist or its pixels cannot be had.</summary>
    public static byte[]? EncodeToPNG(Texture2D? tex)
    {
        if (tex == null) return null;
        var pixels = tex.GetPixels();
        if (pixels is null && tex.Encoded is { } encoded)
        {
            // encoded and never decoded here (no window): decode a copy rather than change the caller's texture
            var copy = new Texture2D(tex.Name, 1, 1);
            if (ImageCodec.LoadInto(copy, encoded)) return ImageCodec.EncodePng(copy.GetPixels()!, copy.Width, copy.Height);
        }
        return pixels is null ? null : ImageCodec.EncodePng(pixels, tex.Width, tex.Height);
    }

    /// <summary>Decodes PNG or JPEG <paramref name="data"/> into <paramref name="tex"/> (which takes the image's size).</summary>
    public static void TexLoadImage(Texture2D? tex, byte[]? data)
    {
        if (tex == null || data is null) return;
        ImageCodec.LoadInto(tex, data);
    }
}

using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using RRenderTexture = Raylib_cs.RenderTexture2D;

namespace KilnEngine.Desktop;

/// <summary>
/// Uploads engine textures to the GPU on first use and keeps them in <see cref="Texture.BackendHandle"/>.
/// Uploaded images have their top row at v = 0. A texture that cannot be decoded draws the placeholder checker
/// and is logged once.
/// </summary>
public static class RaylibTextures
{
    sealed class Uploaded { public RTexture Texture; public int Revision; public bool Borrowed; }
    sealed class Target { public RRenderTexture Render; }

    static readonly HashSet<int> s_reported = new();
    static bool s_hooked;

    /// <summary>Frees GPU copies of destroyed textures and lets <see cref="Texture2D.GetPixels"/> decode PNGs (no window needed).</summary>
    public static void Install()
    {
        if (s_hooked) return;
        s_hooked = true;
        Texture.Released += Free;
        Texture2D.Decoder = Decode;
    }

    /// <summary>The GPU texture to draw <paramref name="texture"/> with; null or unusable gives the placeholder.</summary>
    public static RTexture Get(Texture? texture)
    {
        Install();
        if (texture is null || !KilnObject.IsAlive(texture)) return Get(Texture2D.Placeholder);
        if (texture is RenderTexture rt) return GetTarget(rt).Texture;
        var t = (Texture2D)texture;
        if (t.BackendHandle is Uploaded u && u.Revision == t.Revision) return u.Texture;
        var loaded = Upload(t);
        if (t.BackendHandle is Uploaded { Borrowed: false } old) RL.UnloadTexture(old.Texture);
        if (loaded is null)
        {
            if (s_reported.Add(t.InstanceId)) Log.Warning("Failed to load texture '{0}': the image cannot be decoded; showing a placeholder.", t.Name);
            var placeholder = ReferenceEquals(t, Texture2D.Placeholder) ? default : Get(Texture2D.Placeholder);
            t.BackendHandle = new Uploaded { Texture = placeholder, Revision = t.Revision, Borrowed = true };
            return placeholder;
        }
        t.BackendHandle = new Uploaded { Texture = loaded.Value, Revision = t.Revision };
        return loaded.Value;
    }

    /// <summary>raylib's 1 x 1 white texture, for samplers whose texture is missing.</summary>
    public static RTexture White => new() { Id = Raylib_cs.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU render target of <paramref name="target"/>, made on first use.</summary>
    public static RRenderTexture GetTarget(RenderTexture target)
    {
        Install();
        if (target.BackendHandle is Target existing) return existing.Render;
        var rt = RL.LoadRenderTexture(target.Width, target.Height);
        target.BackendHandle = new Target { Render = rt };
        return rt;
    }

    static unsafe RTexture? Upload(Texture2D t)
    {
        Raylib_cs.Image image;
        if (!t.HasOwnPixels && t.Encoded is { } bytes)
        {
            image = RL.LoadImageFromMemory(".png", bytes);
            if (image.Width == 0 || image.Height == 0) return null;
        }
        else
        {
            var pixels = t.GetPixels();
            if (pixels is null) return null;
            image = RL.GenImageColor(t.Width, t.Height, new Raylib_cs.Color(0, 0, 0, 0));
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var dst = (byte*)image.Data;
            for (int y = 0; y < t.Height; y++)
            {
                int row = (t.Height - 1 - y) * t.Width; // image rows run top to bottom, ours bottom to top
                for (int x = 0; x < t.Width; x++)
                {
                    var c = pixels[y * t.Width + x];
                    byte* p = dst + (row + x) * 4;
                    p[0] = ToByte(c.r); p[1] = ToByte(c.g); p[2] = ToByte(c.b); p[3] = ToByte(c.a);
                }
            }
        }
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, t.Smooth ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
        return texture.Id == 0 ? null : texture;
    }

    static unsafe Color[]? Decode(Texture2D t)
    {
        if (t.Encoded is null) return null;
        var image = RL.LoadImageFromMemory(".png", t.Encoded);
        if (image.Width != t.Width || image.Height != t.Height) { RL.UnloadImage(image); return null; }
        RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var result = new Color[t.Width * t.Height];
        var src = (byte*)image.Data;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                byte* p = src + ((t.Height - 1 - y) * t.Width + x) * 4;
                result[y * t.Width + x] = new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f);
            }
        RL.UnloadImage(image);
        return result;
    }

    /// <summary>Reads a render target back, bottom row first.</summary>
    public static unsafe Color[] ReadPixels(RenderTexture target)
    {
        var rt = GetTarget(target);
        var image = RL.LoadImageFromTexture(rt.Texture); // GL rows: bottom first, which is our order
        RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var result = new Color[target.Width * target.Height];
        var src = (byte*)image.Data;
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color(src[i * 4] / 255f, src[i * 4 + 1] / 255f, src[i * 4 + 2] / 255f, src[i * 4 + 3] / 255f);
        RL.UnloadImage(image);
        return result;
    }

    static void Free(Texture texture)
    {
        switch (texture.BackendHandle)
        {
            case Uploaded { Borrowed: false } u: RL.UnloadTexture(u.Texture); break;
            case Target t: RL.UnloadRenderTexture(t.Render); break;
        }
        texture.BackendHandle = null;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}

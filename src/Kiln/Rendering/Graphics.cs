namespace KilnEngine;

/// <summary>Screenshots, render-to-texture read-back and the drawing backend chosen at start-up.</summary>
public static class Graphics
{
    public static IGraphicsBackend Backend { get; set; } = new NullGraphics();

    /// <summary>Copies a render target into a new texture that game code can read and draw.</summary>
    public static Texture2D ReadPixels(RenderTexture source, string? name = null)
    {
        var texture = new Texture2D(name ?? source.Name + " (copy)", source.Width, source.Height);
        texture.SetPixels(Backend.ReadPixels(source));
        texture.Apply();
        return texture;
    }

    /// <summary>Saves the next frame as a PNG; the file is written under a temporary name and renamed when complete.</summary>
    public static void CaptureScreenshot(string path, Action<bool>? done = null) => Backend.CaptureScreenshot(path, done);
}

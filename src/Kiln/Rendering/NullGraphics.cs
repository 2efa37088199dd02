namespace KilnEngine;

/// <summary>Headless drawing: nothing is drawn; render targets read back as transparent pixels.</summary>
public sealed class NullGraphics : IGraphicsBackend
{
    public bool Draws => false;

    public void RenderCamera(Camera camera) { }

    public Color[] ReadPixels(RenderTexture source) => new Color[source.Width * source.Height];

    public void CaptureScreenshot(string path, Action<bool>? done)
    {
        Log.Warning("Failed to capture screenshot '{0}': there is no window.", path);
        done?.Invoke(false);
    }
}

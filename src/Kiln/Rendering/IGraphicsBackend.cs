namespace KilnEngine;

/// <summary>The drawing backend as far as game code reaches it outside the frame's own drawing.</summary>
public interface IGraphicsBackend
{
    /// <summary>False for the headless backend, which draws nothing.</summary>
    bool Draws { get; }

    /// <summary>Draws one camera now, into its target texture (or the screen).</summary>
    void RenderCamera(Camera camera);

    /// <summary>The pixels of a render target, bottom row first.</summary>
    Color[] ReadPixels(RenderTexture source);

    /// <summary>Writes a PNG of the next finished frame to <paramref name="path"/>; <paramref name="done"/> hears whether it worked.</summary>
    void CaptureScreenshot(string path, Action<bool>? done);
}

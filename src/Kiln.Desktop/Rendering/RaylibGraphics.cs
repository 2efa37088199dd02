using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>
/// Draws each frame in the window: the render passes in order (world first, then UI and others that
/// register with <see cref="AddPass"/>), then pending screenshots, then presents.
/// </summary>
public sealed class RaylibGraphics : IGraphicsBackend
{
    readonly List<IRenderPass> m_passes = new();
    readonly List<(string Path, Action<bool>? Done)> m_screenshots = new();

    public RaylibGraphics()
    {
        World = new WorldPass();
        AddPass(World);
        Ui = new UiRenderPass();
        AddPass(Ui);
    }

    public WorldPass World { get; }

    /// <summary>The screen's canvases, drawn over the world.</summary>
    public UiRenderPass Ui { get; }

    public bool Draws => true;

    public IReadOnlyList<IRenderPass> Passes => m_passes;

    /// <summary>Adds a pass; passes run by <see cref="IRenderPass.Order"/>, equal orders in the order added.</summary>
    public void AddPass(IRenderPass pass)
    {
        m_passes.Add(pass);
        var sorted = m_passes.OrderBy(p => p.Order).ToList();
        m_passes.Clear();
        m_passes.AddRange(sorted);
    }

    public void RemovePass(IRenderPass pass) => m_passes.Remove(pass);

    /// <summary>One frame: every pass, screenshots of the finished picture, present.</summary>
    public void DrawFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (var pass in m_passes)
        {
            try { pass.Draw(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Rlgl.DrawRenderBatchActive();
        if (m_screenshots.Count > 0) WriteScreenshots();
        RenderStats.EndFrame();
        if (FrameProfile.Enabled) FrameProfile.MarkRenderSubmitted();
        RL.EndDrawing();
    }

    void WriteScreenshots()
    {
        var pending = m_screenshots.ToArray();
        m_screenshots.Clear();
        var image = RL.LoadImageFromScreen();
        foreach (var (path, done) in pending)
        {
            bool ok = false;
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var temp = full + ".part.png"; // the extension tells raylib the format
                ok = RL.ExportImage(image, temp);
                if (ok) File.Move(temp, full, true);
                else Log.Error("Failed to capture screenshot '{0}': the image could not be written.", path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error("Failed to capture screenshot '{0}': {1}", path, e.Message);
            }
            try { done?.Invoke(ok); } catch (Exception e) { Log.Exception(e); }
        }
        RL.UnloadImage(image);
    }

    public void CaptureScreenshot(string path, Action<bool>? done) => m_screenshots.Add((path, done));

    /// <summary>Draws a camera now, outside the frame (captures): into its texture, or into the back buffer.</summary>
    public void RenderCamera(Camera camera) => World.DrawBase(camera);

    public Color[] ReadPixels(RenderTexture source) => RaylibTextures.ReadPixels(source);
}

/*
 * Runs a scene's per-frame interaction from a camera ray and key presses. Setup hands over the
 * camera, marker and other scene objects in one go; until then the null checks in OnFrame and
 * UpdateHighlight skip whatever needs them. Each frame turns the spinner, then refreshes the
 * highlight, then answers keys. The highlighted renderer is remembered between frames, so its
 * overrides are taken off again when the pointer moves on.
 */
using KilnEngine;

namespace Selvaro.App;

/// <summary>The world gallery's behaviour: mouse-ray highlight, sound on Space, screenshot on F9, read-back of the security feed on C, a little motion.</summary>
public sealed class GalleryController : Behaviour
{
    /// <summary>Frames shown before the gallery reports itself ready (particles have filled in by then).</summary>
    public const int WarmUpFrames = 60;

    Camera? m_camera;
    Node? m_marker;
    Transform? m_spinner, m_soundAt;
    AudioClip? m_clip;
    RenderTexture? m_feed;
    Renderer? m_highlighted;
    int m_frames, m_shots;
    /// <summary>
    /// One set of overrides, coloured in Setup and lent to whichever renderer is under the pointer.
    /// </summary>
    readonly MaterialOverrides m_highlight = new();

    public void Setup(Camera camera, Node marker, Transform spinner, Transform soundAt, AudioClip clip, RenderTexture feed)
    {
        m_camera = camera; m_marker = marker; m_spinner = spinner; m_soundAt = soundAt; m_clip = clip; m_feed = feed;
        m_highlight.SetColor(Material.ColorProperty, WorldGallery.Highlight);
    }

    protected override void OnFrame()
    {
        // Equality, not a minimum, so the line is logged once, on frame 60.
        if (++m_frames == WarmUpFrames) Log.Info("World gallery ready");
        // Scaling by frame time keeps the speed at 45 a second at any frame rate; a 0.02 s frame
        // turns it 0.9.
        if (m_spinner is not null) m_spinner.Rotate(new Vector3(0, 45f * FrameClock.DeltaTime, 0), true);
        UpdateHighlight();
        if (Input.GetKeyDown(KeyCode.Space) && m_soundAt is not null)
        {
            AudioSource.PlayClipAtPoint(m_clip, m_soundAt.Position);
            Log.Info("Played sound '{0}' ({1} s)", m_clip?.Name, m_clip?.Length);
        }
        if (Input.GetKeyDown(KeyCode.F9)) Screenshot();
        if (Input.GetKeyDown(KeyCode.C) && m_feed is not null) ReadFeed(m_feed);
    }

    protected override void OnQuitting() => Log.Info("World gallery quitting");

    void UpdateHighlight()
    {
        if (m_camera is null || !IsAlive(m_camera)) return;
        Renderer? over = null;
        if (Physics.Raycast(m_camera.ScreenPointToRay(Input.MousePosition), out var hit))
        {
            over = hit.Node.GetComponent<Renderer>();
            m_marker!.Transform.Position = hit.Point;
        }
        // A hit on a node without a renderer still moves the marker but hides it.
        m_marker!.SetActive(over is not null);
        if (ReferenceEquals(over, m_highlighted)) return;
        // The last renderer may have been destroyed since, or there may have been none.
        if (IsAlive(m_highlighted)) m_highlighted!.SetOverrides(null);
        m_highlighted = over;
        if (over is null) return;
        over.SetOverrides(m_highlight);
        Log.Info("Pointer over '{0}' at {1}, {2:F2} away", over.Name, hit.Point, hit.Distance);
    }

    /// <summary>Reads the security feed back into a texture (as captures do) and reports its top and bottom rows.</summary>
    static void ReadFeed(RenderTexture feed)
    {
        var copy = Graphics.ReadPixels(feed);
        // Rows count up from the bottom: in a copy 128 high, top reads y 125 and bottom y 2.
        Log.Info("Feed read back {0}x{1}: top {2}, bottom {3}", copy.Width, copy.Height,
            copy.GetPixel(4, copy.Height - 3), copy.GetPixel(4, 2));
        Destroy(copy);
    }

    void Screenshot()
    {
        var path = Path.Combine(Application.PersistentDataPath, "screenshots", $"world-gallery-{++m_shots}.png");
        Graphics.CaptureScreenshot(path, ok => { if (ok) Log.Info("Screenshot saved '{0}'", path); });
    }
}

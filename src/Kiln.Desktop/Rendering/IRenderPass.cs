namespace KilnEngine.Desktop;

/// <summary>
/// One step of drawing a frame, run in order of <see cref="Order"/> between the frame's begin and end. The world
/// pass (every camera) is <see cref="RenderPassOrder.World"/>; screen-space UI draws after it.
/// Passes start with the default 2D screen state (pixels, origin top-left) and must leave it so.
/// </summary>
public interface IRenderPass
{
    int Order { get; }

    void Draw();
}

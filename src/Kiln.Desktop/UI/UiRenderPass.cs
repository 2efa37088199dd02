using KilnEngine.UI;
using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>Draws the screen's canvases after the world: the frame's UI draw list through <see cref="UiRenderer"/>.</summary>
public sealed class UiRenderPass : IRenderPass, IDisposable
{
    readonly UiDrawList m_list = new();
    readonly UiRenderer m_renderer = new(t => RaylibTextures.Get(t));

    public int Order => RenderPassOrder.ScreenUI;

    /// <summary>The list drawn last (tests and tools inspect it).</summary>
    public UiDrawList LastList => m_list;

    public void Draw()
    {
        UiSystem.BuildDrawList(m_list);
        m_renderer.Draw(m_list, RL.GetScreenHeight());
    }

    public void Dispose() => m_renderer.Dispose();
}

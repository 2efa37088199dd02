using Raylib_cs;
using RL = Raylib_cs.Raylib;
using SN = System.Numerics;

namespace KilnEngine.Desktop;

/// <summary>
/// Draws every base camera in depth order, each followed by its overlay stack, into the screen or the
/// camera's render texture.
/// </summary>
public sealed class WorldPass : IRenderPass
{
    const int CULL_FRONT = 0, CULL_BACK = 1;

    readonly WorldDrawList m_list = new();

    static bool IsClosed(Renderer r) => r is MeshRenderer { Shape: PrimitiveShape.Cube or PrimitiveShape.Sphere };

    public int Order => RenderPassOrder.World;

    /// <summary>Renderers drawn in the last frame, over all cameras (statistics).</summary>
    public int DrawnLastFrame { get; private set; }

    public void Draw()
    {
        DrawnLastFrame = 0;
        foreach (var camera in Camera.BaseCamerasInOrder()) DrawBase(camera);
    }

    /// <summary>Draws one base camera and its stack (or one overlay camera alone) into its target.</summary>
    public void DrawBase(Camera camera)
    {
        var rect = camera.PixelRect;
        if (rect.width < 1 || rect.height < 1) return; // minimised window or empty viewport
        var target = camera.TargetTexture is { } rt && KilnObject.IsAlive(rt) ? rt : null;
        if (target is not null) RL.BeginTextureMode(RaylibTextures.GetTarget(target));
        int fullW = target?.Width ?? RL.GetRenderWidth(), fullH = target?.Height ?? RL.GetRenderHeight();
        if (target is null && RL.GetScreenWidth() > 0 && RL.GetScreenHeight() > 0)
        {
            // high-dpi screens: the framebuffer has more pixels than the window's screen coordinates
            float sx = fullW / (float)RL.GetScreenWidth(), sy = fullH / (float)RL.GetScreenHeight();
            rect = new Rect(rect.x * sx, rect.y * sy, rect.width * sx, rect.height * sy);
        }
        Clear(camera, rect);
        DrawView(camera, rect, fullW, fullH);
        if (camera.RenderType == CameraRenderType.Base)
            foreach (var overlay in camera.ActiveStack().ToList())
            {
                WithScissor(rect, GL.ClearDepth);
                DrawView(overlay, rect, fullW, fullH);
            }
        if (target is not null) RL.EndTextureMode();
    }

    static void Clear(Camera camera, Rect rect)
    {
        switch (camera.ClearMode)
        {
            case CameraClearMode.SolidColor: WithScissor(rect, () => RL.ClearBackground(RaylibTextures.ToRaylib(camera.BackgroundColor))); break;
            case CameraClearMode.DepthOnly: WithScissor(rect, GL.ClearDepth); break;
        }
    }

    static void WithScissor(Rect rect, Action action)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height);
        action();
        Rlgl.DisableScissorTest();
    }

    void DrawView(Camera camera, Rect rect, int fullW, int fullH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection(camera, rect.width / rect.height));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(View(camera));
        Rlgl.EnableDepthTest();
        RL.BeginShaderMode(WorldShader.Get());
        m_list.Build(camera);
        // The view flips Z (our world is left-handed, GL's right-handed), which flips the winding: closed shapes
        // cull GL's front faces; open ones (planes, quads, sprites, particles) are drawn from both sides.
        Rlgl.SetCullFace(CULL_FRONT);
        foreach (var item in m_list.Opaque) if (IsClosed(item.Renderer)) DrawItem(item.Renderer, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var item in m_list.Opaque) if (!IsClosed(item.Renderer)) DrawItem(item.Renderer, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in m_list.Blended) DrawItem(item.Renderer, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        RL.EndShaderMode();
        DrawnLastFrame += m_list.Opaque.Count + m_list.Blended.Count;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CULL_BACK);
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, fullW, fullH);
    }

    /// <summary>A renderer with the plain world shader, or with its material's content shader and stencil.</summary>
    static void DrawItem(Renderer renderer, Camera camera)
    {
        var material = renderer.SharedMaterial;
        if (material?.Shader is null) { PrimitiveDrawer.Draw(renderer, camera); return; }
        bool switched = ShaderPrograms.Begin(material, ShaderPrograms.Pass.World);
        PrimitiveDrawer.Draw(renderer, camera);
        ShaderPrograms.End(material, switched);
        RL.BeginShaderMode(WorldShader.Get());
    }

    /// <summary>The camera's projection in raylib's matrix layout.</summary>
    public static SN.Matrix4x4 Projection(Camera camera, float aspect)
    {
        double near = Math.Max(camera.NearClip, 1e-4f), far = Math.Max(camera.FarClip, near + 1e-3);
        if (camera.Orthographic)
        {
            double hy = camera.OrthographicSize, hx = hy * aspect;
            return Raymath.MatrixOrtho(-hx, hx, -hy, hy, near, far);
        }
        return Raymath.MatrixPerspective(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * Math.PI / 180.0, aspect, near, far);
    }

    /// <summary>World to GL eye space (looking down -Z) in raylib's matrix layout.</summary>
    public static SN.Matrix4x4 View(Camera camera) =>
        SN.Matrix4x4.Transpose(camera.WorldToCamera * SN.Matrix4x4.CreateScale(1, 1, -1));
}

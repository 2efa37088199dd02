using SN = System.Numerics;

namespace KilnEngine;

/// <summary>
/// A view into the world. Camera space is the node's: +Z forward, +Y up, +X right. Screen points are pixels from
/// the lower-left corner of the target (the screen or <see cref="TargetTexture"/>), with z the distance along the
/// view direction; viewport points are 0..1 across <see cref="Viewport"/>.
/// Base cameras draw in order of <see cref="Depth"/>; each draws its <see cref="Stack"/> of overlay cameras after itself,
/// in list order, into the same target and viewport, clearing depth only.
/// </summary>
public sealed class Camera : Behaviour, UI.IUiCamera
{
    public const string MainCameraTag = "MainCamera";

    static readonly List<Camera> s_enabled = new();

    static Camera() => Engine.WorldReset += s_enabled.Clear;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public float Depth { get; set; }

    /// <summary>Part of the target drawn into, 0..1 from the lower-left corner.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers drawn (bit n = layer n).</summary>
    public int CullingMask { get; set; } = -1;

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera, in order.</summary>
    public List<Camera> Stack { get; set; } = new();

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The enabled camera tagged "MainCamera" drawn first, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_enabled)
                if (c.Node.Tag == MainCameraTag && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    /// <summary>Base cameras in drawing order: by depth, then by the order they were enabled.</summary>
    public static List<Camera> BaseCamerasInOrder() =>
        s_enabled.Where(c => c.RenderType == CameraRenderType.Base).OrderBy(c => c.Depth).ToList();

    /// <summary>Overlay cameras of <see cref="Stack"/> that draw now (enabled, overlay type, not destroyed).</summary>
    public IEnumerable<Camera> ActiveStack() => Stack.Where(c => IsAlive(c) && c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Overlay);

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public Vector2 TargetSize => TargetTexture is { } t && IsAlive(t) ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var v = Viewport;
            float x0 = Math.Clamp(v.xMin, 0f, 1f), y0 = Math.Clamp(v.yMin, 0f, 1f), x1 = Math.Clamp(v.xMax, 0f, 1f), y1 = Math.Clamp(v.yMax, 0f, 1f);
            return Rect.MinMaxRect(x0 * s.x, y0 * s.y, x1 * s.x, y1 * s.y);
        }
    }

    /// <summary>Width over height of the viewport (1 when it is empty).</summary>
    public float Aspect { get { var r = PixelRect; return r.width > 0 && r.height > 0 ? r.width / r.height : 1f; } }

    // The view of a camera at the scene root, kept while its transform is unchanged: world-space UI projects
    // several points per graphic each frame.
    Transform? m_viewOf;
    int m_viewVersion;
    SN.Matrix4x4 m_view;

    /// <summary>World to camera space (row vectors, v * M), without scale.</summary>
    public SN.Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            bool keep = t.Parent is null && t.GetType() == typeof(Transform);
            if (keep && ReferenceEquals(m_viewOf, t) && m_viewVersion == t.Version) return m_view;
            var pose = SN.Matrix4x4.CreateFromQuaternion(t.Rotation) * SN.Matrix4x4.CreateTranslation(t.Position);
            var view = SN.Matrix4x4.Invert(pose, out var inv) ? inv : SN.Matrix4x4.Identity;
            if (keep) (m_viewOf, m_viewVersion, m_view) = (t, t.Version, view);
            return view;
        }
    }

    public SN.Matrix4x4 CameraToWorld => SN.Matrix4x4.CreateFromQuaternion(Transform.Rotation) * SN.Matrix4x4.CreateTranslation(Transform.Position);

    float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);

    /// <summary>Camera-space point to viewport (0..1) x, y and z = distance along the view.</summary>
    Vector3 CameraToViewport(Vector3 c)
    {
        float hx, hy;
        if (Orthographic) { hy = OrthographicSize; hx = hy * Aspect; }
        else
        {
            float z = MathF.Abs(c.z) < 1e-6f ? 1e-6f : c.z;
            hy = TanHalfFov * z; hx = hy * Aspect;
        }
        return new Vector3(0.5f + 0.5f * c.x / hx, 0.5f + 0.5f * c.y / hy, c.z);
    }

    Vector3 ViewportToCamera(Vector3 v)
    {
        float hy = Orthographic ? OrthographicSize : TanHalfFov * v.z, hx = hy * Aspect;
        return new Vector3((v.x - 0.5f) * 2f * hx, (v.y - 0.5f) * 2f * hy, v.z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => CameraToViewport(SN.Vector3.Transform(world, WorldToCamera));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => SN.Vector3.Transform(ViewportToCamera(viewport), CameraToWorld);

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.width > 0 ? (s.x - r.x) / r.width : 0f, r.height > 0 ? (s.y - r.y) / r.height : 0f, s.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point, along the view.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, NearClip));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, NearClip + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Whether a world-space sphere may be seen (inside or crossing the view volume).</summary>
    public bool MaySee(Vector3 center, float radius) => MaySeeInCameraSpace(SN.Vector3.Transform(center, WorldToCamera), radius);

    /// <summary>The same test for a sphere already in camera space (see <see cref="WorldToCamera"/>).</summary>
    public bool MaySeeInCameraSpace(Vector3 c, float radius)
    {
        if (c.z + radius < NearClip || c.z - radius > FarClip) return false;
        if (Orthographic)
        {
            float hy = OrthographicSize, hx = hy * Aspect;
            return MathF.Abs(c.x) <= hx + radius && MathF.Abs(c.y) <= hy + radius;
        }
        float ty = TanHalfFov, tx = ty * Aspect;
        // signed distance outside the side planes, which pass through the eye with normals (±1, 0, -t) / sqrt(1 + t²)
        return (MathF.Abs(c.x) - tx * c.z) / MathF.Sqrt(1 + tx * tx) <= radius
            && (MathF.Abs(c.y) - ty * c.z) / MathF.Sqrt(1 + ty * ty) <= radius;
    }

    /// <summary>Draws this camera now into its target (used for captures); frames draw every camera anyway.</summary>
    public void Render() => Graphics.Backend.RenderCamera(this);

    Vector2 UI.IUiCamera.WorldToScreen(Vector3 world) => WorldToScreenPoint(world);

    void UI.IUiCamera.ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var ray = ScreenPointToRay(screen);
        (origin, direction) = (ray.origin, ray.direction);
    }

    protected override void OnEnabled() => s_enabled.Add(this);

    protected override void OnDisabled() => s_enabled.Remove(this);
}

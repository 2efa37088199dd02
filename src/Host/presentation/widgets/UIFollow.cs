namespace KilnEngine.UI;

/// <summary>
/// One label on a <see cref="Canvas3D"/> canvas (a direct child of it): placed over its entity as the main
/// camera sees it and scaled by the entity's depth, 1 at <see cref="Canvas3D.Calibration"/> near-clip
/// distances, falling with distance and growing up to <see cref="Canvas3D.MaxScale"/> nearer in.
/// </summary>
public class UIFollow : Behaviour
{
    public Transform? m_entity;
    RectTransform? m_tran;
    Canvas? m_canvas;
    Canvas3D? m_canvas3D;
    bool m_bTaken, m_bLoggedLost;

    public Transform? Entity
    {
        get => m_entity;
        set
        {
            m_entity = value;
            m_bLoggedLost = false;
        }
    }

    protected override void OnFirstFrame() => Take();

    void Take()
    {
        m_bTaken = true;
        m_tran = Node.RectTransform;
        var parent = Transform.Parent?.Node;
        m_canvas = parent?.GetComponent<Canvas>();
        m_canvas3D = parent?.GetComponent<Canvas3D>();
    }

    /// <summary>Places and scales the label; does nothing without an entity or a parent canvas.</summary>
    public void FollowEntity()
    {
        if (!m_bTaken) Take(); // the canvas's pass may come before this label's first frame
        if (!IsAlive(m_entity))
        {
            if (m_entity is not null && !m_bLoggedLost) Log.Warning("[UIFollow]: the entity of label '{0}' is gone; the label stays where it is.", Name);
            m_bLoggedLost = m_entity is not null;
            return;
        }
        if (!IsAlive(m_canvas) || m_tran is null || Camera.Main is not { } cam) return;
        var p = m_entity!.Position;
        var ct = cam.Transform;
        float n = cam.NearClip, far = cam.FarClip;
        float depth = Vector3.Dot(ct.Forward, p - ct.Position);
        float d = Math.Clamp(depth, n, far);
        float calibration = IsAlive(m_canvas3D) ? m_canvas3D!.Calibration : 90f, maxScale = IsAlive(m_canvas3D) ? m_canvas3D!.MaxScale : 1.5f;
        float s = MathF.Min(DepthScale(d, n, far, calibration), maxScale);
        if (float.IsFinite(s)) Transform.LocalScale = new Vector3(s, s, s);
        var screen = cam.WorldToScreenPoint(p);
        if (!UiGeometry.ScreenPointToLocalPoint(m_canvas!.RectTransform, new Vector2(screen.x, screen.y), cam, out var local)) local = Vector2.zero;
        m_tran.AnchoredPosition = local;
    }

    /// <summary>The label scale at clamped depth <paramref name="d"/>: n·F / ((F − n)·(d / calibration)) − F / (F − n) + 1.</summary>
    public static float DepthScale(float d, float near, float far, float calibration) =>
        near * far / ((far - near) * (d / calibration)) - far / (far - near) + 1f;
}

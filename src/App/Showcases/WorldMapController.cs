using System.Collections;
using Common.Extend;
using Game.Camera;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// The world map showcase's keys and buttons (Space or "Shake", E or "Edit mode", "Home") and its log lines:
/// "World map ready", the start and end of a shake; at the debug level (test hooks), once the view has come to
/// rest after moving, "View settled" with the entity, the camera distance and where the listened city and the
/// point its label follows are on the screen (pixels from the top-left corner), and how long a zoom outside the
/// band took to spring back from its farthest point (in frame time).
/// </summary>
public sealed class WorldMapController : Behaviour
{
    public const int WarmUpFrames = 30, StillFrames = 10;
    const float HomeDistance = 22.8f;

    CameraFollow? m_follow;
    CameraMove? m_move;
    CameraShake? m_shake;
    Transform? m_city, m_sign;
    int m_frames, m_still;
    Vector3 m_lastPosition;
    Quaternion m_lastRotation;
    bool m_moving, m_shaking;
    float m_outsideFor = -1f, m_outsideFrom;

    public void Setup(CameraFollow follow, CameraMove move, CameraShake shake, Transform city, Transform sign, Button[] buttons)
    {
        (m_follow, m_move, m_shake, m_city, m_sign) = (follow, move, shake, city, sign);
        buttons[0].OnClick.AddListener(StartShake);
        buttons[1].OnClick.AddListener(ToggleEditMode);
        buttons[2].OnClick.AddListener(Home);
    }

    /// <summary>
    /// Starts the content system on the package build and then gives the buttons their press effect, whose
    /// materials come from that content; without content the effect still nudges and shrinks.
    /// </summary>
    public void StartContent(Button[] buttons) => StartTask(ContentThenEffects(buttons));

    IEnumerator ContentThenEffects(Button[] buttons)
    {
        var init = ContentSystem.InitializeAsync();
        yield return init;
        LodestowEx.Init();
        LodestowEx.ResetTransformFunc(); // bundles of the package build open from the package
        if (init.Status != OperationStatus.Succeeded) Log.Warning("World map: no content ({0}); buttons keep their own material when pressed.", init.OperationException?.Message);
        foreach (var button in buttons)
        {
            if (!IsAlive(button)) continue;
            var anim = button.Node.AddComponent<ButtonAnim>();
            anim.EnableOffset = anim.EnableScale = true;
        }
    }

    void StartShake()
    {
        m_shake?.Shake(8f, 10f);
        Log.Info("Shake started");
    }

    void ToggleEditMode()
    {
        if (m_follow is null) return;
        m_follow.EditMode = !m_follow.EditMode;
        Log.Info("Edit mode {0}", m_follow.EditMode ? "on" : "off");
    }

    void Home()
    {
        if (m_move?.Entity is { } entity) entity.Position = Vector3.zero;
        m_follow?.SetDistance(HomeDistance);
    }

    protected override void OnFrame()
    {
        if (++m_frames == WarmUpFrames) Log.Info("World map ready (screen {0} x {1} at {2:F0} dpi)", Screen.Width, Screen.Height, Screen.Dpi);
        if (Input.GetKeyDown(KeyCode.Space)) StartShake();
        if (Input.GetKeyDown(KeyCode.E)) ToggleEditMode();
    }

    protected override void OnLateFrame()
    {
        if (m_follow is null || Camera.Main is not { } camera) return;
        ReportZoomBand();
        if (m_shaking && m_shake is { IsShaking: false }) Log.Info("Shake ended");
        m_shaking = m_shake is { IsShaking: true };

        var t = camera.Transform;
        if (t.Position != m_lastPosition || t.Rotation != m_lastRotation || m_shaking)
        {
            (m_lastPosition, m_lastRotation, m_moving, m_still) = (t.Position, t.Rotation, true, 0);
            return;
        }
        if (!m_moving || ++m_still < StillFrames) return;
        m_moving = false;
        var entity = m_follow.Entity!.Position;
        var city = camera.WorldToScreenPoint(m_city!.Position);
        var sign = camera.WorldToScreenPoint(m_sign!.Position);
        Log.Debug("View settled: entity ({0:F2}, {1:F2}), distance {2:F2}, '{3}' at ({4:F1}, {5:F1}), its label's point at ({6:F1}, {7:F1})",
            entity.x, entity.z, m_follow.Offset.magnitude, m_city.Name, city.x, Screen.Height - city.y, sign.x, Screen.Height - sign.y);
    }

    void ReportZoomBand()
    {
        float d = m_follow!.Offset.magnitude, min = m_follow.scaleMinLimit, max = m_follow.scaleMaxLimit;
        bool outside = d < min - 0.1f || d > max + 0.1f;
        if (outside && m_outsideFor < 0f) (m_outsideFor, m_outsideFrom) = (0f, d);
        if (m_outsideFor < 0f) return;
        float farther = d < min ? MathF.Min(m_outsideFrom, d) : MathF.Max(m_outsideFrom, d);
        if (farther != m_outsideFrom) (m_outsideFrom, m_outsideFor) = (farther, 0f); // still being pushed out: the spring starts from the farthest point
        if (outside)
        {
            m_outsideFor += FrameClock.UnscaledDeltaTime;
            return;
        }
        Log.Debug("Zoom back in its band after {0:F2} s (from {1:F2} to {2:F2})", m_outsideFor, m_outsideFrom, d);
        m_outsideFor = -1f;
    }
}

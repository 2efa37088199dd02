using KilnEngine;
using KilnEngine.UI;

namespace Game.Camera;

/// <summary>
/// Sits on the camera and keeps it at an offset from the followed entity, looking at it. Zooms by pinch and
/// wheel inside a springy distance band, orbits with the right button, can search for a viewpoint from which
/// the entity is not hidden, and can smooth position and rotation. Its late update first lets the
/// <see cref="CameraMove"/> glide, so the camera follows where the entity went this frame. Scripts and the
/// scene drive it; touches and wheel turns over selected UI do not zoom.
/// </summary>
public class CameraFollow : Behaviour
{
    public const string TAG_CAMERA_ENTITY = "TAG_CAMERA_ENTITY";
    const int UiLayer = 5;

    public bool m_EditMode;
    public float m_moveSpeed = 5f;
    public bool m_KeepDir = true;
    public bool m_KeepFocus;
    public bool m_EnableRotate;
    public bool m_EnableLerp;
    public bool m_AutoRotate;
    public float m_RotateSpeed = 10f;
    public Transform? m_entity;
    public bool m_scaleEnabled = true;
    public float scaleMinLimit = 10f;
    public float scaleMaxLimit = 40f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;

    readonly float m_ScalePCSpeed = 5f;
    readonly float m_ScaleMSpeed = 15f;
    readonly float scaleSmoothTime = 0.3f;
    float scaleVelocity;
    Vector3 m_OriginOffset, m_CurOffset;
    RaycastHit m_hit;
    float m_distance;
    Vector3[] m_currentPoints = new Vector3[5];
    Action<float>? m_disCallback;
    Vector2 m_lastPosition1, m_lastPosition2, m_Rotated;
    CameraMove? m_cameraMove;
    Canvas3D? m_canvas;
    bool m_loggedBadPinch;

    public bool EditMode
    {
        get => m_EditMode;
        set
        {
            m_EditMode = value;
            StartFollow();
        }
    }

    public Transform? Entity
    {
        get => m_entity;
        set
        {
            if (IsAlive(m_entity)) m_entity!.Node.Tag = "Untagged";
            m_entity = value;
            if (IsAlive(value)) value!.Node.Tag = TAG_CAMERA_ENTITY;
            StartFollow();
        }
    }

    public bool ScaleEnabled { get => m_scaleEnabled; set => m_scaleEnabled = value; }

    /// <summary>Entity position minus the wanted camera position; its length is the camera distance.</summary>
    public Vector3 Offset => m_CurOffset;

    /// <summary>Orbit angles in degrees: x about world up (unbounded), y about world forward (within the limits).</summary>
    internal Vector2 OrbitAngles => m_Rotated;

    /// <summary>The glide step found at the first frame (on this object or below it, else above it).</summary>
    internal CameraMove? Mover => m_cameraMove;

    protected override void OnCreated()
    {
        m_Rotated = Vector2.zero;
        m_currentPoints = new Vector3[5];
    }

    protected override void OnFirstFrame()
    {
        // This engine runs scenes only in play, never while they are edited.
        m_EditMode = false;
        StartFollow();
        if (!IsAlive(m_entity)) return;
        m_canvas = m_entity!.Node.GetComponentInChildren<Canvas3D>();
        // A mover on a parent of the camera would otherwise never glide: it leaves the glide to this component.
        m_cameraMove = Node.GetComponentInChildren<CameraMove>() ?? Node.GetComponentInParent<CameraMove>();
    }

    /// <summary>Measures the offset again from the present placement of camera and entity.</summary>
    public void StartFollow()
    {
        if (!IsAlive(m_entity))
        {
            Log.Warning("camera follow entity is null");
            return;
        }
        if (m_entity!.Node.GetComponent<MeshRenderer>() is { } marker) marker.Enabled = m_EditMode;
        UpdateEntityRotation();
        m_distance = Vector3.Distance(m_entity.Position, Transform.Position);
        m_CurOffset = m_OriginOffset = m_entity.Position - Transform.Position;
    }

    /// <summary>Sets the camera distance at once (at least 0.1); <paramref name="cb"/>, when given, hears later zoom steps.</summary>
    public void SetDistance(float targetDis, Action<float>? cb = null)
    {
        if (cb is not null) m_disCallback = cb;
        if (!float.IsFinite(targetDis)) return;
        float d = MathF.Max(targetDis, 0.1f);
        Log.Info("dis->{0}", d);
        Rescale(d);
        if (IsAlive(m_canvas)) m_canvas!.RefreshPosition();
        LateFollow();
    }

    protected override void OnFrame()
    {
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        bool uiTest = wheel != 0f || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved);
        if (uiTest && EventSystem.Current is { } events && events.IsPointerOverUi(FirstPointerId())
            && events.SelectedObject is { } selected && selected.Layer == UiLayer)
            return;
        if (m_scaleEnabled)
        {
            TouchScale();
            MouseScale(wheel);
        }
        if (m_EnableRotate) MouseRotate();
    }

    /// <summary>The first touch's finger, or the mouse when nothing touches the screen.</summary>
    internal static int FirstPointerId() => Input.TouchCount > 0 ? Input.GetTouch(0).FingerId : -1;

    void TouchScale()
    {
        if (Input.TouchCount < 2)
        {
            m_lastPosition1 = m_lastPosition2 = Vector2.zero;
            return;
        }
        Touch first = Input.GetTouch(0), second = Input.GetTouch(1);
        if (first.Phase != TouchPhase.Moved || second.Phase != TouchPhase.Moved) return;
        Vector2 c1 = first.Position, c2 = second.Position;
        if (IsZero(m_lastPosition1) && IsZero(m_lastPosition2)) (m_lastPosition1, m_lastPosition2) = (c1, c2);
        float d = CalcLenDif(m_lastPosition1, m_lastPosition2, c1, c2);
        if (d == 0f) return;
        float newDist = MathF.Max(m_CurOffset.magnitude + d / ScreenDpi() * m_ScaleMSpeed, 0.1f);
        if (!float.IsFinite(newDist))
        {
            if (!m_loggedBadPinch) Log.Warning("[CameraFollow]: pinch step ignored: finger positions {0}, {1} give no distance.", c1, c2);
            m_loggedBadPinch = true;
            return;
        }
        m_disCallback?.Invoke(newDist);
        Rescale(newDist);
        (m_lastPosition1, m_lastPosition2) = (c1, c2);
    }

    /// <summary>Positive when the fingers came closer.</summary>
    static float CalcLenDif(Vector2 last1, Vector2 last2, Vector2 c1, Vector2 c2) => (last2 - last1).magnitude - (c2 - c1).magnitude;

    void MouseScale(float wheel)
    {
        if (wheel == 0f) return;
        float newDist = MathF.Max(m_CurOffset.magnitude + wheel * m_ScalePCSpeed, 0.1f);
        m_disCallback?.Invoke(newDist);
        Log.Info("dis->{0}", newDist);
        Rescale(newDist);
    }

    void MouseRotate()
    {
        if (!Input.GetMouseButton(1)) return;
        m_Rotated.x += Input.GetAxis("Mouse X") * m_RotateSpeed;
        m_Rotated.y = ClampAngle(m_Rotated.y + Input.GetAxis("Mouse Y") * m_RotateSpeed, yMinLimit, yMaxLimit);
        m_CurOffset = Quaternion.AngleAxis(m_Rotated.x, Vector3.up) * Quaternion.AngleAxis(m_Rotated.y, Vector3.forward) * m_OriginOffset;
    }

    internal static float ClampAngle(float a, float min, float max)
    {
        if (a < -360f) a += 360f;
        if (a > 360f) a -= 360f;
        return Math.Clamp(a, min, max);
    }

    protected override void OnLateFrame() => LateFollow();

    void LateFollow()
    {
        if (!IsAlive(m_entity)) return;
        if (IsAlive(m_cameraMove)) m_cameraMove!.LateUpdateMove();
        if (m_EditMode) StartFollow();
        CalcScaleOffset();
        var entity = m_entity!.Position;
        var target = entity - m_CurOffset;
        if (m_KeepFocus) target = FindViewpoint(entity, target);
        float dt = FrameClock.DeltaTime;
        var look = entity - target;
        if (look.sqrMagnitude > 1e-10f)
        {
            var wanted = Quaternion.LookRotation(look);
            Transform.Rotation = m_EnableLerp ? Quaternion.Slerp(Transform.Rotation, wanted, dt * m_RotateSpeed) : wanted;
        }
        Transform.Position = m_EnableLerp ? Transform.Position + (target - Transform.Position) * Math.Clamp(dt * m_moveSpeed, 0f, 1f) : target;
        UpdateEntityRotation();
        if (m_AutoRotate)
        {
            var toEntity = entity - Transform.Position;
            if (toEntity.sqrMagnitude > 1e-10f) Transform.Rotation = Quaternion.Lerp(Transform.Rotation, Quaternion.LookRotation(toEntity), dt * m_RotateSpeed);
        }
        else
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.x, e.y, 0f);
        }
        if (IsAlive(m_canvas)) m_canvas!.UpdateSibling();
    }

    /// <summary>Outside the band the distance springs back to its nearer edge over about <see cref="scaleSmoothTime"/>.</summary>
    void CalcScaleOffset()
    {
        float len = m_CurOffset.magnitude;
        float e = len > scaleMaxLimit ? scaleMaxLimit - len : len < scaleMinLimit ? scaleMinLimit - len : 0f;
        if (e == 0f) return;
        float next = KMath.SmoothDamp(len, len + e, ref scaleVelocity, scaleSmoothTime, float.PositiveInfinity, FrameClock.UnscaledDeltaTime);
        Rescale(next);
    }

    /// <summary>
    /// The first of five points, from the plain offset position up to the same distance higher, from which a ray
    /// towards the entity first meets the entity's own collider; the plain position when none does.
    /// </summary>
    Vector3 FindViewpoint(Vector3 entity, Vector3 plain)
    {
        var high = entity + Vector3.up * m_distance - m_CurOffset;
        m_currentPoints[0] = plain;
        m_currentPoints[1] = Vector3.Slerp(plain, high, 0.25f);
        m_currentPoints[2] = Vector3.Slerp(plain, high, 0.5f);
        m_currentPoints[3] = Vector3.Slerp(plain, high, 0.75f);
        m_currentPoints[4] = high;
        foreach (var p in m_currentPoints)
            if (CheckView(p, entity)) return p;
        return plain;
    }

    bool CheckView(Vector3 from, Vector3 entity) =>
        Physics.Raycast(from, entity - from, out m_hit) && m_hit.Tag == TAG_CAMERA_ENTITY;

    void UpdateEntityRotation()
    {
        if (!m_KeepDir || m_EditMode || !IsAlive(m_entity)) return;
        m_entity!.Rotation = Quaternion.Euler(0f, Transform.EulerAngles.y, 0f);
    }

    void Rescale(float length)
    {
        m_CurOffset = RescaleTo(m_CurOffset, length);
        m_OriginOffset = RescaleTo(m_OriginOffset, length);
    }

    static Vector3 RescaleTo(Vector3 v, float length)
    {
        float m = v.magnitude;
        return m > 0.00001f ? v / m * length : Vector3.zero;
    }

    static bool IsZero(Vector2 v) => v.sqrMagnitude < 9.9999994e-11f;

    /// <summary>The screen's dots per inch; 96 when the screen gives nothing usable.</summary>
    internal static float ScreenDpi()
    {
        float dpi = Screen.Dpi;
        return float.IsFinite(dpi) && dpi > 0f ? dpi : 96f;
    }
}

using KilnEngine;
using KilnEngine.UI;

namespace Game.Camera;

/// <summary>
/// Pans the followed entity (and so the view) by one-finger drag, left-mouse drag and W/A/S/D or the arrow
/// keys, lets a drag glide on after release, and keeps the entity inside a box. Input that lands on the UI
/// canvas tagged <see cref="TAG_CANVAS_UI"/> does not pan. The glide runs in <see cref="CameraFollow"/>'s late
/// update when there is one, so the camera follows the entity in the same frame.
/// </summary>
public class CameraMove : Behaviour
{
    public const string TAG_CANVAS_UI = "TAG_CANVAS_UI";
    const int UiLayer = 5;

    public float m_speed = 10f;
    public float m_inertia = 0.1f;
    public Transform? m_entity;
    public BoxCollider? m_Bounds;

    CameraFollow? m_CameraFollow;
    bool m_Draging;
    int m_pressTime;
    Vector3 m_Velocity;
    Bounds m_MoveBounds;
    bool m_bHasBounds;
    float m_MobileSpeed, m_MouseSpeed;
    UiRaycaster? m_Raycaster;
    readonly List<UiRaycastHit> m_hits = new();

    public Transform? Entity { get => m_entity; set => m_entity = value; }

    /// <summary>True when the glide is at least <paramref name="threshold"/> units per second.</summary>
    public bool IsCameraMoving(double threshold) => m_Velocity.magnitude >= threshold;

    public bool IsDragging() => m_Draging;

    /// <summary>Takes <paramref name="bc"/> as the move range; its world box is copied now, later movement of it is not seen.</summary>
    public void SetMoveBoxCollider(BoxCollider? bc)
    {
        m_Bounds = bc;
        CopyBounds();
    }

    protected override void OnCreated()
    {
        var ui = Node.FindWithTag(TAG_CANVAS_UI);
        m_Raycaster = ui?.GetComponent<UiRaycaster>();
    }

    protected override void OnFirstFrame()
    {
        m_CameraFollow = Node.GetComponentInChildren<CameraFollow>();
        m_Velocity = Vector3.zero;
        CopyBounds();
        m_MobileSpeed = 0.5f * m_speed;
        m_MouseSpeed = 10f * m_speed;
    }

    void CopyBounds()
    {
        m_bHasBounds = IsAlive(m_Bounds);
        if (!m_bHasBounds)
        {
            // Without a box the entity moves unbounded rather than being pinned to the world origin.
            Log.Warning("[CameraMove]: no move box on '{0}'; the entity moves without bounds.", Name);
            return;
        }
        m_MoveBounds = m_Bounds!.WorldBounds;
        if (m_MoveBounds.size.x <= 0f || m_MoveBounds.size.z <= 0f)
            Log.Warning("[CameraMove]: the move box of '{0}' has no area; the entity stays on its {1}.", Name, m_MoveBounds.size.x <= 0f && m_MoveBounds.size.z <= 0f ? "centre" : "centre line");
    }

    protected override void OnFrame()
    {
        if (!IsAlive(m_entity)) return;
        bool uiTest = Input.GetMouseButton(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved);
        if (uiTest && EventSystem.Current is { } events && events.IsPointerOverUi(CameraFollow.FirstPointerId()))
        {
            // a skipped frame leaves the drag state and the glide as they were
            if (events.SelectedObject is { } selected && selected.Layer == UiLayer) return;
            if (IsAlive(m_Raycaster))
            {
                m_Raycaster!.Raycast(FirstPointerPosition(), m_hits);
                if (m_hits.Count > 0 && IsAlive(m_hits[0].Node) && m_hits[0].Node.Layer == UiLayer) return;
            }
        }
        m_Draging = TouchMove();
        if (!m_Draging) m_Draging = MouseMove();
        if (!m_Draging) KeyMove();
    }

    static Vector2 FirstPointerPosition() =>
        Input.TouchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.MousePosition.x, Input.MousePosition.y);

    /// <summary>One finger: a move pans and sets the glide; held still for more than 100 ms it stops the glide.</summary>
    bool TouchMove()
    {
        if (Input.TouchCount != 1)
        {
            m_pressTime = 0;
            return false;
        }
        var touch = Input.GetTouch(0);
        float dt = FrameClock.DeltaTime;
        if (touch.Phase == TouchPhase.Stationary)
        {
            if (m_pressTime > 100)
            {
                m_Velocity = Vector3.zero;
                return true;
            }
            m_pressTime += (int)(dt * 1000f);
            return false;
        }
        m_pressTime = 0;
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
                float dpi = CameraFollow.ScreenDpi();
                Drag(touch.DeltaPosition.x / dpi * m_MobileSpeed, touch.DeltaPosition.y / dpi * m_MobileSpeed, dt);
                return true;
            case TouchPhase.Began:
                return true;
            default:
                return false;
        }
    }

    bool MouseMove()
    {
        if (!Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.TouchCount > 1) return false;
        // The press frame drags from where the button went down: a pointer that jumped there (a pen, a touch
        // screen, a scripted click) would otherwise fling the map by the whole jump.
        float scale = Input.GetMouseButtonDown(0) ? 0f : m_MouseSpeed / CameraFollow.ScreenDpi();
        Drag(Input.GetAxis("Mouse X") * scale, Input.GetAxis("Mouse Y") * scale, FrameClock.DeltaTime);
        return true;
    }

    void Drag(float dx, float dz, float dt)
    {
        if (dt > 0f) m_Velocity = new Vector3(dx / dt, 0f, dz / dt);
        Move(new Vector3(dx, 0f, dz));
    }

    void KeyMove()
    {
        float step = m_speed * FrameClock.DeltaTime;
        float x = 0f, z = 0f;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) z += step;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) z -= step;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) x -= step;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) x += step;
        if (x != 0f || z != 0f) Move(new Vector3(-x, 0f, -z));
    }

    /// <summary>The entity goes the opposite way along its own axes, so the map follows the finger; then the box holds it.</summary>
    void Move(Vector3 offset)
    {
        if (!IsAlive(m_entity) || !float.IsFinite(offset.x) || !float.IsFinite(offset.z)) return;
        var t = m_entity!;
        var p = t.Position - t.Forward * offset.z - t.Right * offset.x;
        if (m_bHasBounds)
        {
            var min = m_MoveBounds.min;
            var max = m_MoveBounds.max;
            p.x = Math.Clamp(p.x, min.x, max.x);
            p.z = Math.Clamp(p.z, min.z, max.z);
        }
        p.y = t.Position.y;
        t.Position = p;
    }

    protected override void OnLateFrame()
    {
        if (!IsAlive(m_CameraFollow)) LateUpdateMove();
    }

    /// <summary>One glide step: the velocity decays to <see cref="m_inertia"/> of itself per second and moves the entity.</summary>
    public void LateUpdateMove()
    {
        if (m_Draging || m_Velocity.sqrMagnitude < 9.9999994e-11f) return;
        float dt = FrameClock.DeltaTime;
        m_Velocity *= MathF.Pow(m_inertia, dt);
        Move(m_Velocity * dt);
    }
}

using Game.Camera;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.CameraControl;

/// <summary>
/// A world map for the camera tests: an 800 x 600 screen at 96 dpi, scripted input, an entity on the ground at
/// the origin with its collider, and a camera 25 units away (20 up, 15 back) carrying <see cref="CameraFollow"/>
/// and <see cref="CameraMove"/> with a 40 x 40 move box. Nothing has run its first frame until <see cref="Frame"/>.
/// </summary>
public sealed class MapWorld
{
    public const float Step = 1f / 60f;

    public MapWorld(bool withMove = true, Vector3? boxSize = null, bool withBox = true, Rect? uiPanel = null)
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600, Dpi = 96f };
        Input.Backend = Fingers;
        Input.TouchSimulation = null;
        if (uiPanel is { } r) Panel = AddUiPanel(r.x, r.y, r.width, r.height); // before the camera, which looks for it when created
        Entity = new Node("Entity");
        Entity.AddComponent<BoxCollider>();
        CameraNode = new Node("Main Camera") { Tag = KilnEngine.Camera.MainCameraTag };
        CameraNode.Transform.Position = new Vector3(0, 20, -15);
        CameraNode.Transform.LookAt(Vector3.zero);
        Camera = CameraNode.AddComponent<KilnEngine.Camera>();
        Follow = CameraNode.AddComponent<CameraFollow>();
        Follow.Entity = Entity.Transform;
        if (!withMove) return;
        Move = CameraNode.AddComponent<CameraMove>();
        Move.m_entity = Entity.Transform;
        if (!withBox) return;
        var box = new Node("MoveBox").AddComponent<BoxCollider>();
        box.Size = boxSize ?? new Vector3(40, 1, 40);
        box.Enabled = false; // a range, not something rays hit
        Move.m_Bounds = box;
    }

    public ScriptedInput Fingers { get; } = new();
    public Node? Panel { get; }
    public Node Entity { get; }
    public Node CameraNode { get; }
    public KilnEngine.Camera Camera { get; }
    public CameraFollow Follow { get; }
    public CameraMove? Move { get; }

    public float Distance => Vector3.Distance(CameraNode.Transform.Position, Entity.Transform.Position);

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Loop.Step(Step);
    }

    /// <summary>A screen-space UI canvas tagged for the camera's UI test, with an event system and a UI-layer panel.</summary>
    static Node AddUiPanel(float x, float y, float w, float h)
    {
        var canvasNode = new Node("UI", typeof(RectTransform)) { Tag = CameraMove.TAG_CANVAS_UI, Layer = 5 };
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<UiRaycaster>();
        new Node("EventSystem").AddComponent<EventSystem>();
        var panel = new Node("Panel", typeof(RectTransform)) { Layer = 5 };
        panel.Transform.SetParent(canvasNode.Transform, false);
        var rt = panel.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        panel.AddComponent<Image>();
        return panel;
    }
}

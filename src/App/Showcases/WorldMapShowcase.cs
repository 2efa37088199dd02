/*
 * Builds a playable map scene in one call to Build, which creates each part and then wires the
 * references between them. BuildScreenUi runs first and hands back the buttons and the mini-map's
 * content image; world shapes, camera rig and label canvas follow, and one loop over the city
 * names adds cube, label and mini-map dot together. World and mini-map stay in step because both
 * are fed the same coordinates, converted by OnMiniMap. The finished references go to
 * WorldMapController at the end, and the class keeps no state of its own.
 */
using Common.Utils;
using Game.Camera;
using KilnEngine;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// The world map as a player meets it: the sample game's map picture on the ground, thirty cities with
/// colliders and labels on a camera-facing canvas, the camera rig (<see cref="CameraFollow"/> and
/// <see cref="CameraMove"/>, bounded by a box) over a map that shakes, a pinch-zoomable mini-map, buttons with
/// the press effect and one city whose pointer events are logged. Set-up only; <see cref="WorldMapController"/>
/// carries the keys and the log lines.
/// </summary>
public static class WorldMapShowcase
{
    /// <summary>
    /// Must stay equal to the first entry of s_cities: Build picks the listened city by index 0 and
    /// does not compare names.
    /// </summary>
    public const string ListenedCity = "Velmora";
    /// <summary>
    /// The move box is 50 units inside a 60-unit map, which leaves a border of 5 units on each side
    /// between its edge and the map's.
    /// </summary>
    public const float MapSize = 60f, BoxSize = 50f, LabelHeight = 1.4f;
    public static readonly Color LabelColor = new(0.08f, 0.1f, 0.16f, 0.82f), ListenedLabelColor = new(0.85f, 0.1f, 0.75f, 0.95f);
    public static readonly Color ButtonColor = new(0.1f, 0.62f, 0.6f), MarkerColor = new(0.95f, 0.08f, 0.08f);

    /// <summary>
    /// Thirty names fill the 6 x 5 grid in Build exactly. A thirty-first would start a sixth row at
    /// z = -20 + 5 * 10 = 30, outside the move box, whose edge is at 25.
    /// </summary>
    static readonly string[] s_cities =
    [
        "Velmora", "Ashgrove", "Brinmoor", "Caldris", "Dunhollow", "Eastmere", "Falkreth", "Greywater", "Harrowgate", "Ironvale",
        "Jadeport", "Kestrel Rock", "Lowmarsh", "Mirecrest", "Northwatch", "Oakenford", "Pellmarsh", "Quarry End", "Ravenholm", "Saltcliff",
        "Thornbury", "Umberfall", "Vantry", "Westreach", "Yarrowby", "Zephyr Bay", "Amberlee", "Coldharbour", "Stonehelm", "Wrenfield",
    ];

    public static void Build(Scene scene)
    {
        BuildScreenUi(out var buttons, out var miniMapContent); // first: the camera mover looks for it when created
        new Node("EventSystem").AddComponent<EventSystem>();

        var world = new Node("World");
        var shake = world.AddComponent<CameraShake>();
        var map = PackageResources.Load<Texture2D>("Showcases/WorldMap");
        // The scale of 60 / 10 = 6 treats the plane primitive as ten units wide, so the ground
        // spans MapSize.
        var ground = Shape("Ground", PrimitiveShape.Plane, world.Transform, Vector3.zero, Vector3.one * (MapSize / 10f), Color.white);
        ground.Material.MainTexture = map;
        // Without the picture the mini-map keeps its plain white image, and the lakes and dots are
        // still drawn on it.
        if (map is not null) miniMapContent.Sprite = Sprite.Whole(map);
        // Each tuple is centre x, centre z, width and depth, used for both the world lake and its
        // mini-map copy so that the two agree.
        foreach (var (x, z, w, d) in new[] { (-12f, 8f, 7f, 4f), (14f, -9f, 5f, 6f), (9f, 17f, 9f, 3f), (-17f, -15f, 4f, 4f) })
        {
            // A sphere only 0.05 high lies on the ground as a flat ellipse.
            Shape("Lake", PrimitiveShape.Sphere, world.Transform, new Vector3(x, 0f, z), new Vector3(w, 0.05f, d), new Color(0.16f, 0.38f, 0.7f));
            MiniMapLake(miniMapContent.Node.Transform, x, z, w, d);
        }

        var entity = new Node("CameraEntity");
        entity.AddComponent<BoxCollider>();
        var marker = entity.AddComponent<MeshRenderer>(); // the entity's own marker mesh, shown in edit mode
        marker.Shape = PrimitiveShape.Sphere;
        marker.SharedMaterial = new Material { Color = MarkerColor };

        // The box reaches across the cities, so it sits on the ignore-raycast layer to keep it
        // from catching the rays meant for them.
        var box = new Node("MoveBox") { Layer = LayerMask.IgnoreRaycastLayer };
        box.AddComponent<BoxCollider>().Size = new Vector3(BoxSize, 1, BoxSize);

        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        // The position is set before LookAt, which aims from wherever the camera stands: 18 up and
        // 14 back gives a downward tilt of about 52 degrees.
        cameraNode.Transform.Position = new Vector3(0, 18, -14);
        cameraNode.Transform.LookAt(Vector3.zero);
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.09f, 0.16f);
        cameraNode.AddComponent<PhysicsRaycaster>();
        var move = cameraNode.AddComponent<CameraMove>();
        move.m_speed = 4f; // at this height a dragged map keeps up with the pointer
        move.m_entity = entity.Transform;
        move.m_Bounds = box.GetComponent<BoxCollider>();
        var follow = cameraNode.AddComponent<CameraFollow>();
        follow.m_EnableRotate = true;
        follow.Entity = entity.Transform;

        // Needs both the entity, as the canvas's parent, and the camera that the canvas draws for,
        // so it comes after them.
        var labels = LabelCanvas(entity.Transform, camera);
        // The fixed seed repeats the same jitter on each run. Two numbers are drawn per city, even
        // for the first one whose place is overridden, so reordering the draws moves the cities
        // after it.
        var random = new Random(12);
        Transform? listened = null, sign = null;
        for (int i = 0; i < s_cities.Length; i++)
        {
            // a jittered 6 x 5 grid inside the move box
            var at = new Vector3(-22.5f + (i % 6) * 9f + (float)(random.NextDouble() * 4 - 2), 0.4f, -20f + (i / 6) * 10f + (float)(random.NextDouble() * 4 - 2));
            // Replaces the grid place but not the draws above. Without the override, index 13
            // gives column 1 and row 2, that is x = -13.5 and z = 0 before a jitter of up to 2
            // units either way.
            if (i == 0) at = new Vector3(0f, 0.4f, 5.5f); // the listened city starts near the middle of the view
            var city = Shape(s_cities[i], PrimitiveShape.Cube, world.Transform, at, new Vector3(0.9f, 0.8f, 0.9f), new Color(0.98f, 0.78f, 0.2f));
            city.Node.AddComponent<BoxCollider>();
            var anchor = new Node(s_cities[i] + " sign");
            // The anchor hangs from the world and not from the city, whose scale would shrink the
            // offset: 1.4 * 0.8 = 1.12 units instead of 1.4.
            anchor.Transform.SetParent(world.Transform, false);
            anchor.Transform.LocalPosition = at + new Vector3(0, LabelHeight, 0); // the label floats above its city
            Label(labels, s_cities[i], anchor.Transform, i == 0 ? ListenedLabelColor : LabelColor);
            MiniMapDot(miniMapContent.Node.Transform, at, i == 0 ? ListenedLabelColor : new Color(0.98f, 0.78f, 0.2f));
            if (i == 0) (listened, sign) = (city.Transform, anchor.Transform);
        }

        var controller = new Node("WorldMap").AddComponent<WorldMapController>();
        controller.StartContent(buttons);
        // Runs after the loop because listened and sign are assigned there, on its first pass; the
        // null-forgiving marks rely on s_cities not being empty.
        controller.Setup(follow, move, shake, listened!, sign!, buttons);
        // Goes through the enum's values, so a newly added event type is logged without a change
        // here. Each handler captures its own type, as foreach makes a new variable per pass.
        foreach (UiEventType type in Enum.GetValues<UiEventType>())
            if (type is not (UiEventType.Drag or UiEventType.Cancel))
                EventTriggerListener.Get(listened!.Node)!.SetEventHandle(type, (go, data) => Log.Info("City '{0}': {1}", go.Name, type));
    }

    static void BuildScreenUi(out Button[] buttons, out Image miniMapContent)
    {
        // The tag is how the camera mover finds this canvas, so it has to be set before CameraMove
        // is added in Build.
        var root = new Node("UI", typeof(RectTransform)) { Tag = CameraMove.TAG_CANVAS_UI, Layer = 5 };
        root.AddComponent<Canvas>();
        root.AddComponent<UiRaycaster>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var t = root.Transform;

        UiBuilder.Label(UiBuilder.Box("Title", t, 24, 16, 400, 40), "World map", 28, Color.white);

        // The mini-map: the same picture, pinched between 1 and 3 with two fingers, dragged with one.
        var frame = UiBuilder.Box("MiniMap", t, 1010, 16, 254, 254);
        UiBuilder.Image(frame, new Color(0.9f, 0.85f, 0.7f));
        var view = UiBuilder.Fill("Viewport", frame.Transform, 4);
        UiBuilder.Image(view, new Color(0.1f, 0.1f, 0.1f));
        // Clips the content, whose 492-pixel side is larger than the 254-pixel frame, to the
        // viewport's rectangle.
        view.AddComponent<RectMask>();
        var content = new Node("Content", typeof(RectTransform)) { Layer = 5 };
        content.Transform.SetParent(view.Transform, false);
        content.RectTransform!.SizeDelta = new Vector2(MiniMapPixels, MiniMapPixels);
        miniMapContent = UiBuilder.Image(content, Color.white);
        var miniMap = view.AddComponent<MapRect>();
        miniMap.Content = content.RectTransform;
        miniMap.Viewport = view.RectTransform;

        // The order sets each button's index in the array given to the controller: 0 shakes, 1 is
        // edit mode, 2 is home.
        string[] names = ["Shake", "Edit mode", "Home"];
        buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A step of 64 for a height of 50 leaves gaps of 14; the tops are at 420, 484 and 548.
            var node = UiBuilder.Box(names[i], t, 24, 420 + i * 64, 170, 50);
            var image = UiBuilder.Image(node, ButtonColor);
            // Each button has a material instance of its own, so changing one button's material
            // leaves the others alone.
            image.Material = new Material { Color = Color.white };
            var button = node.AddComponent<Button>();
            button.TargetGraphic = image;
            UiBuilder.Label(UiBuilder.Fill("Text", node.Transform), names[i], 20, Color.white, TextAnchor.MiddleCenter);
            buttons[i] = button;
        }
    }

    /// <summary>The world-space canvas of the labels, in the entity's subtree as the labels' sorting pass expects.</summary>
    static Transform LabelCanvas(Transform entity, Camera camera)
    {
        var node = new Node("Labels", typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(entity, false);
        node.RectTransform!.SizeDelta = new Vector2(1280, 720);
        // Turns canvas pixels into world units: a label of 118 x 28 pixels becomes about 4.1 x 1
        // units.
        node.Transform.LocalScale = Vector3.one * 0.035f;
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        canvas.SortOrder = -1; // beneath the screen's UI
        node.AddComponent<Canvas3D>();
        return node.Transform;
    }

    /// <summary>Content pixels of a world point on the mini-map (the map's 60 units over its 492 pixels, centred).</summary>
    static Vector2 OnMiniMap(float x, float z) => new Vector2(x, z) * (MiniMapPixels / MapSize);

    /// <summary>
    /// Gives 492 / 60 = 8.2 pixels per world unit, so the listened city at z = 5.5 has its dot 45.1
    /// pixels above the centre.
    /// </summary>
    const float MiniMapPixels = 492f;

    static void MiniMapDot(Transform content, Vector3 at, Color color)
    {
        var node = new Node("Dot", typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(content, false);
        node.RectTransform!.AnchoredPosition = OnMiniMap(at.x, at.z);
        node.RectTransform.SizeDelta = new Vector2(9, 9);
        // Dots take no pointer hits, so a drag or pinch that starts on one still reaches the
        // mini-map.
        UiBuilder.Image(node, color).RaycastTarget = false;
    }

    static void MiniMapLake(Transform content, float x, float z, float w, float d)
    {
        var node = new Node("Lake", typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(content, false);
        node.RectTransform!.AnchoredPosition = OnMiniMap(x, z);
        // The conversion is a pure scale with no offset, so it serves for sizes too: a 7 x 4 lake
        // becomes 57.4 x 32.8 pixels.
        node.RectTransform.SizeDelta = OnMiniMap(w, d);
        UiBuilder.Image(node, new Color(0.16f, 0.38f, 0.7f)).RaycastTarget = false;
    }

    /// <summary>
    /// Build passes the sign anchor above the city as the city argument, so the label follows that
    /// raised point and not the cube.
    /// </summary>
    static void Label(Transform canvas, string name, Transform city, Color color)
    {
        var node = new Node(name + " label", typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(canvas, false);
        node.RectTransform!.SizeDelta = new Vector2(118, 28);
        UiBuilder.Image(node, color).RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Fill("Text", node.Transform, 4), name, 16, Color.white, TextAnchor.MiddleCenter);
        node.AddComponent<UIFollow>().Entity = city;
    }

    /// <summary>
    /// Position and scale are local to the parent, or to the scene root when parent is null. Each
    /// shape gets a new material, so Build can texture the ground without touching other shapes.
    /// </summary>
    static MeshRenderer Shape(string name, PrimitiveShape shape, Transform? parent, Vector3 position, Vector3 scale, Color color)
    {
        var node = new Node(name);
        if (parent is not null) node.Transform.SetParent(parent, false);
        node.Transform.LocalPosition = position;
        node.Transform.LocalScale = scale;
        var r = node.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = new Material { Color = color };
        return r;
    }
}

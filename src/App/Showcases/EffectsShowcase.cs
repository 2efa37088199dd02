/*
 * Builds the node tree of the effects screen in one pass. Build makes the camera, the canvas and
 * the title line, then lays out eight sections under the stage, most of them filled by a helper of
 * their own, and adds the script component last. Section returns its box's transform, so each
 * helper places its nodes relative to that section. Clips, tweens and particles are all set not to
 * start by themselves, which leaves the timing to the script.
 */
using KilnEngine;
using KilnEngine.UI;
using static Selvaro.App.UiBuilder;

namespace Selvaro.App;

/// <summary>
/// The visual effects on one 1280x720 screen: a character clip whose events reach Lua, tweened panels, a
/// scratch-off card, a 3-D model clipped by a 3-D mask inside a scroll view, a brightness pulse, a diamond image,
/// a pulsing tile (and one whose broken shader falls back), and a particle burst. This builds the scene only, its
/// "Stage" inactive; the script "Assets/Showcases/Effects.txt" loads the shaders, materials and clips from the
/// content, puts them in place, switches the stage on and drives it.
/// </summary>
public static class EffectsShowcase
{
    public const string SCRIPT_KEY = "Assets/Showcases/Effects.txt";
    /// <summary>
    /// Two layers split the drawing: the camera's mask, 1 &lt;&lt; 1, takes in only the particle
    /// layer, so a node for the UI must carry layer 5.
    /// </summary>
    const int UI_LAYER = 5, PARTICLE_LAYER = 1;

    static readonly Color Backdrop = new(0.07f, 0.08f, 0.11f);
    static readonly Color Panel = new(0.13f, 0.15f, 0.21f);
    static readonly Color Well = new(0.09f, 0.10f, 0.14f);

    public static void Build(Scene scene)
    {
        var cameraNode = new Node("PixelCamera");
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        camera.CullingMask = 1 << PARTICLE_LAYER; // the UI draws its own 3-D content
        cameraNode.AddComponent<PixelCamera>();

        var canvasNode = new Node("UICanvas", typeof(RectTransform)) { Layer = UI_LAYER, Tag = "TAG_CANVAS_UI" };
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<EventSystem>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = canvasNode.Transform;
        Label(Box("Title", root, 24, 8, 600, 40), "Kiln effects", 28, UiGallery.Gold);
        var eventLine = Label(Box("EventLine", root, 640, 8, 616, 40), "", 17, UiGallery.Muted, TextAnchor.MiddleRight);
        eventLine.Node.Name = "EventLine";

        var stage = Box("Stage", root, 0, 0, 1280, 720);
        // The stage goes inactive before any section is added, so the components below are
        // attached under an inactive parent. Keep this order.
        stage.SetActive(false);
        var s = stage.Transform;
        // The sections form a grid of 295 x 300 boxes: columns step by 315, leaving 20 between
        // them, and rows by 316, leaving 16. The last column ends at 1260, with the same margin of
        // 20 as on the left.
        Character(Section(s, "Clip", 20, 56, "CLIP EVENTS TO LUA"));
        Tweens(Section(s, "Tweens", 335, 56, "TWEENED PANEL"));
        Card(Section(s, "Scratch", 650, 56, "SCRATCH-OFF CARD"));
        MaskedModel(Section(s, "Masked", 965, 56, "3-D MODEL IN A 3-D MASK"));
        Pulse(Section(s, "Pulse", 20, 372, "BRIGHTNESS PULSE"));
        Box("Diamond", Section(s, "DiamondSection", 335, 372, "DIAMOND IMAGE"), 67, 60, 160, 160).AddComponent<DiamondImage>().Color = UiGallery.Gold;
        Tiles(Section(s, "Tiles", 650, 372, "PULSING TILE · BROKEN SHADER"));
        // No backdrop here, as the camera draws the particles: Particles adds only a thin frame
        // and leaves the middle open.
        Particles(Section(s, "Particles", 965, 372, "PARTICLE BURST", backdrop: false));

        var script = canvasNode.AddComponent<ShowcaseScript>();
        script.Key = SCRIPT_KEY;
        script.Root = canvasNode;
    }

    /// <summary>
    /// Decoration such as the backdrop has RaycastTarget off, so it does not take the pointer from
    /// the content.
    /// </summary>
    static Transform Section(Transform parent, string name, float x, float top, string heading, bool backdrop = true)
    {
        var box = Box(name, parent, x, top, 295, 300);
        if (backdrop) Image(box, Panel).RaycastTarget = false;
        Label(Box("Heading", box.Transform, 14, 8, 270, 24), heading, 15, UiGallery.Muted);
        return box.Transform;
    }

    /// <summary>A figure of images: body, head and an arm that pivots at the shoulder ("Wave" animates them).</summary>
    static void Character(Transform section)
    {
        var hero = Box("Hero", section, 97, 60, 100, 200);
        hero.AddComponent<ClipPlayer>().PlayOnStart = false;
        var body = Box("Body", hero.Transform, 20, 80, 60, 100);
        Image(body, new Color(0.26f, 0.45f, 0.78f));
        // Positions count from the parent's top left corner, so -50 puts the head above the body,
        // ending 6 pixels over it.
        Image(Box("Head", body.Transform, 8, -50, 44, 44), new Color(0.95f, 0.78f, 0.6f));
        var arm = Box("Arm", body.Transform, 52, 6, 16, 64);
        // With the pivot at the top middle the arm turns at the shoulder. The position is then
        // restated for that point: 52 + 16 / 2 = 60 across and 6 down, negative because y points
        // up here.
        arm.RectTransform!.Pivot = new Vector2(0.5f, 1f);
        arm.RectTransform.AnchoredPosition = new Vector2(60, -6);
        Image(arm, new Color(0.95f, 0.78f, 0.6f));
        Label(Box("Caption", section, 14, 268, 270, 24), "raise · wave · lower reach the script", 14, UiGallery.Muted);
    }

    /// <summary>A panel with a tween animation (a pop to full size) that the script plays and then slides.</summary>
    static void Tweens(Transform section)
    {
        var track = Box("Track", section, 20, 70, 255, 150);
        Image(track, Well).RaycastTarget = false;
        var panel = Box("Slider", track.Transform, 8, 30, 130, 90);
        Image(panel, UiGallery.Gold);
        Label(Fill("Text", panel.Transform, 8), "Tweened", 20, new Color(0.2f, 0.11f, 0.03f), TextAnchor.MiddleCenter);
        // The panel starts at 0.4 of its size so the tween to 1 has something to grow from;
        // OutBack overshoots a little before it settles.
        panel.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        var anim = panel.AddComponent<TweenAnimation>();
        anim.AutoPlay = false;
        anim.Entries.Add(new TweenSettings { Kind = TweenKind.Scale, To = new Vector4(1, 1, 1, 0), Duration = 0.6f, Ease = Ease.OutBack });
        Label(Box("Caption", section, 14, 268, 270, 24), "T slides it across and back", 14, UiGallery.Muted);
    }

    /// <summary>The prize under a card whose erase mask the pointer scratches off.</summary>
    static void Card(Transform section)
    {
        // The prize has the same rectangle as the card and is added first, so the card lies over
        // it until scratched.
        Label(Box("Prize", section, 27, 80, 240, 140), "500 gold!", 40, UiGallery.LampOn, TextAnchor.MiddleCenter);
        var card = Box("Card", section, 27, 80, 240, 140);
        var image = Image(card, Color.white);
        image.Sprite = Sprite.Whole(CardFace(240, 140));
        var eraser = card.AddComponent<ColorEraser>();
        eraser.image = image;
        Label(Box("Caption", section, 14, 268, 270, 24), "drag across the card to scratch it", 14, UiGallery.Muted);
    }

    static Texture2D CardFace(int w, int h)
    {
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Integer division makes diagonal bands 12 pixels wide: x + y from 0 to 11 is
                // light, 12 to 23 dark, and so on.
                bool stripe = ((x + y) / 12) % 2 == 0;
                // Brightness rises with y from 0.72 in row 0 to just under 0.90 in the last row.
                float shade = 0.72f + 0.18f * y / h;
                pixels[y * w + x] = stripe ? new Color(0.62f * shade, 0.64f * shade, 0.7f * shade) : new Color(0.5f * shade, 0.52f * shade, 0.58f * shade);
            }
        var texture = new Texture2D("ScratchCard", w, h);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// A scroll view whose viewport is a 3-D mask; its content holds a model of primitive meshes that the mask clips
    /// (its lower part starts outside the view). Drag the view to move it.
    /// </summary>
    static void MaskedModel(Transform section)
    {
        var view = Box("View", section, 20, 40, 255, 200);
        Image(view, Well);
        view.AddComponent<RectMask3D>();
        // The content is as wide as the view but 420 high against 200, which leaves 220 pixels to
        // scroll, vertically only.
        var content = Box("Content", view.Transform, 0, 0, 255, 420);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.RectTransform;
        scroll.Viewport = view.RectTransform;
        scroll.Horizontal = false;
        var tilt = new Node("Tilt") { Layer = UI_LAYER };
        tilt.Transform.SetParent(content.Transform, false);
        tilt.Transform.LocalPosition = new Vector3(127, -170, 0);
        tilt.Transform.LocalRotation = Quaternion.Euler(-25, 0, 0);
        // Tilt and model are separate nodes, so a clip that turns the model leaves the tilt
        // towards the viewer as it is.
        var model = new Node("Model") { Layer = UI_LAYER };
        model.Transform.SetParent(tilt.Transform, false);
        model.AddComponent<ClipPlayer>().PlayOnStart = false;
        Part(model, "Base", PrimitiveShape.Cube, new Vector3(0, -40, 0), new Vector3(150, 24, 150));
        Part(model, "Tower", PrimitiveShape.Cube, new Vector3(0, 20, 0), new Vector3(70, 100, 70));
        Part(model, "Dome", PrimitiveShape.Sphere, new Vector3(0, 80, 0), new Vector3(64, 64, 64));
        Part(model, "Wing", PrimitiveShape.Cube, new Vector3(0, -10, 0), new Vector3(190, 20, 26));
        model.AddComponent<RectMaskItem3D>().m_Type = RectMaskItem3D.MaskType.Equal;
        Label(Box("Caption", section, 14, 268, 270, 24), "drag the view: the mask clips the model", 14, UiGallery.Muted);
    }

    /// <summary>
    /// Parts are placed relative to the model, so moving or turning it carries them all along; the
    /// size is applied as local scale.
    /// </summary>
    static void Part(Node model, string name, PrimitiveShape shape, Vector3 at, Vector3 size)
    {
        var part = new Node(name) { Layer = UI_LAYER };
        part.Transform.SetParent(model.Transform, false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        part.AddComponent<MeshRenderer>().Shape = shape;
    }

    static void Pulse(Transform section)
    {
        var glow = Box("Glow", section, 67, 60, 160, 160);
        Image(glow, new Color(0.85f, 0.42f, 0.25f));
        // The brightness component and the clip player share the image's node, and the player
        // waits to be started.
        glow.AddComponent<AnimatableBrightness>();
        glow.AddComponent<ClipPlayer>().PlayOnStart = false;
    }

    static void Tiles(Transform section)
    {
        // Only the large tile gets the selection component; the small one stays a bare quad for
        // the broken shader.
        Tile(section, "Tile", 110, 150, 150).AddComponent<TileSelection>();
        Tile(section, "BrokenTile", 248, 200, 60);
        Label(Box("Caption", section, 14, 268, 270, 24), "small tile: broken shader, plain look", 14, UiGallery.Muted);
    }

    static Node Tile(Transform section, string name, float centreX, float centreTop, float size)
    {
        // The slot has no size and only marks the centre from which the quad extends both ways:
        // the large tile spans 35 to 185 across, the small one 218 to 278, so they do not touch.
        var holder = Box(name + "Slot", section, centreX, centreTop, 0, 0);
        var tile = new Node(name) { Layer = UI_LAYER };
        tile.Transform.SetParent(holder.Transform, false);
        tile.Transform.LocalScale = new Vector3(size, size, 1);
        tile.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Quad;
        return tile;
    }

    static void Particles(Transform section)
    {
        var frame = Box("Frame", section, 0, 0, 295, 300);
        // Four strips, each 2 pixels thick, are used instead of one filled image, which would
        // cover the middle.
        Image(Box("Top", frame.Transform, 0, 0, 295, 2), Panel).RaycastTarget = false;
        Image(Box("Bottom", frame.Transform, 0, 298, 295, 2), Panel).RaycastTarget = false;
        Image(Box("Left", frame.Transform, 0, 0, 2, 300), Panel).RaycastTarget = false;
        Image(Box("Right", frame.Transform, 293, 0, 2, 300), Panel).RaycastTarget = false;
        var holder = Box("Emitter", section, 147, 235, 0, 0);
        // This node has the layer the camera's mask lets through; on the UI layer the camera would
        // skip it.
        var burst = new Node("Burst") { Layer = PARTICLE_LAYER };
        burst.Transform.SetParent(holder.Transform, false);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.5f;
        // With no steady rate, the one burst at time 0 emits all 110 particles together. They live
        // 1.3 seconds, longer than the 0.5 of the system's duration, so the effect outlasts its
        // emission.
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0, 110));
        ps.StartLifetime = 1.3f;
        ps.StartSpeed = 210;
        ps.StartSize = 16;
        ps.ConeAngle = 55;
        ps.GravityModifier = 24;
        ps.StartColor = new Color(1f, 0.75f, 0.3f);
        ps.EndSizeFactor = 0.4f;
        // A fixed seed makes the random spread repeatable.
        ps.RandomSeed = 7;
        burst.AddComponent<ParticleController>();
        Label(Box("Caption", section, 14, 268, 270, 24), "P bursts again; its end is reported", 14, UiGallery.Muted);
    }
}

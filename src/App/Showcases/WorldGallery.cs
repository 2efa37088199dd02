/*
 * Fills the scene with cameras, shapes and particles, then hands the parts that react to input to
 * a GalleryController. Cameras come first because the missing-texture quad, the monitor and the
 * banner are turned by the main camera's pose. Layers decide who sees what: the overlay camera
 * draws only OverlayLayer, and the other cameras leave it out. The checker and plank textures and
 * the chime are generated in code, so they need no asset files.
 */
using KilnEngine;

namespace Selvaro.App;

/// <summary>
/// A small world for trying the renderer, physics, particles and audio: a camera over a ground plane, textured
/// and coloured shapes, a fountain of particles, a sprite, a quad whose texture is missing (placeholder), an
/// overlay camera, a picture-in-picture map camera and a monitor showing a security camera's render texture. The mouse ray highlights what it hits; Space plays a
/// sound at the crate; F9 saves a screenshot in the data folder, C reads the security feed back (F12 is raylib's own, into the working folder).
/// </summary>
public static class WorldGallery
{
    /// <summary>
    /// Used as a bit position in the culling masks: 1 &lt;&lt; 8 selects this layer alone, and its
    /// complement selects all the others.
    /// </summary>
    public const int OverlayLayer = 8;
    public static readonly Color Highlight = new(1f, 0.85f, 0.05f);

    public static void Build(Scene scene)
    {
        LayerMask.SetLayerName(OverlayLayer, "Overlay");

        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cameraNode.Transform.Position = new Vector3(0, 7, -11);
        cameraNode.Transform.LookAt(new Vector3(0, 1, 0));
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.09f, 0.11f, 0.16f);
        camera.CullingMask = ~(1 << OverlayLayer);
        cameraNode.AddComponent<AudioListener>();

        var overlayNode = new Node("Overlay Camera");
        // Passing false keeps the child's local pose at zero, so the overlay is seen from exactly
        // the main camera's viewpoint and follows it.
        overlayNode.Transform.SetParent(cameraNode.Transform, false);
        var overlay = overlayNode.AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << OverlayLayer;
        camera.Stack.Add(overlay);

        var mapNode = new Node("Map Camera");
        mapNode.Transform.Position = new Vector3(0, 20, 1);
        // This camera looks straight down, parallel to the usual up direction, so another one has
        // to be given; forward puts +z at the top of the map.
        mapNode.Transform.LookAt(new Vector3(0, 0, 1), Vector3.forward);
        var map = mapNode.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 8;
        // Higher than the security camera's -1 and the main camera's untouched depth, so the map
        // is drawn over the main picture.
        map.Depth = 1;
        map.Viewport = new Rect(0.76f, 0.7f, 0.22f, 0.27f);
        map.BackgroundColor = new Color(0.02f, 0.03f, 0.05f);
        map.CullingMask = ~(1 << OverlayLayer);

        // A security camera draws the red block into a texture that a monitor in the world shows.
        var feed = new RenderTexture(256, 192, "security feed");
        var securityNode = new Node("Security Camera");
        securityNode.Transform.Position = new Vector3(-7.5f, 2.5f, -3f);
        securityNode.Transform.LookAt(new Vector3(-4.5f, 0.75f, 0));
        var security = securityNode.AddComponent<Camera>();
        security.TargetTexture = feed;
        security.Depth = -1; // drawn before the main camera, which shows its picture
        security.FieldOfView = 40;
        security.BackgroundColor = new Color(0.35f, 0.1f, 0.4f);
        security.CullingMask = ~(1 << OverlayLayer);

        // Shape's own box would be a unit cube, so the ground skips it and gets a thin slab
        // instead. Collider sizes are local: 10 x 0.02 x 10 at scale 2 covers 20 x 0.04 x 20.
        var ground = Shape("Ground", PrimitiveShape.Plane, new Vector3(0, 0, 2), Vector3.one * 2, Color.white, collider: false);
        ground.Material.MainTexture = Checker("ground", new Color(0.32f, 0.42f, 0.3f), new Color(0.27f, 0.36f, 0.25f));
        ground.Node.AddComponent<BoxCollider>().Size = new Vector3(10, 0.02f, 10);

        // Centred at half its height, so it rests on y = 0. White leaves the plank texture
        // untinted.
        var crate = Shape("Crate", PrimitiveShape.Cube, new Vector3(0, 1, 0), Vector3.one * 2, Color.white);
        crate.Material.MainTexture = Planks();
        var red = Shape("RedBlock", PrimitiveShape.Cube, new Vector3(-4.5f, 0.75f, 0), Vector3.one * 1.5f, new Color(0.9f, 0.12f, 0.1f));
        Shape("BlueOrb", PrimitiveShape.Sphere, new Vector3(4.5f, 1, 0), Vector3.one * 2, new Color(0.15f, 0.35f, 0.95f));

        var missing = Shape("MissingTexture", PrimitiveShape.Quad, new Vector3(4, 2.5f, 5), Vector3.one * 2, Color.white);
        // Four bytes that form no image, which provokes the placeholder on purpose.
        missing.Material.MainTexture = new Texture2D("not-a-png", 4, 4, [1, 2, 3, 4]);
        // Aims at a point as far behind the quad as the camera is in front: (4, 2.5, 5) plus (4,
        // -4.5, 16) gives (8, -2, 21). The quad's forward then points away from the camera,
        // turning its visible face towards it.
        missing.Transform.LookAt(missing.Transform.Position + (missing.Transform.Position - cameraNode.Transform.Position));

        // 3.6 x 2.7 has the 4:3 shape of the 256 x 192 feed, so the picture is not stretched.
        var monitor = Shape("Monitor", PrimitiveShape.Quad, new Vector3(-7.2f, 3.4f, 5f), new Vector3(3.6f, 2.7f, 1f), Color.white);
        monitor.Material.MainTexture = feed;
        monitor.Transform.Rotation = cameraNode.Transform.Rotation;

        var bannerNode = new Node("Banner");
        bannerNode.Transform.Position = new Vector3(-4, 3, 5);
        bannerNode.Transform.Rotation = cameraNode.Transform.Rotation;
        bannerNode.Transform.LocalScale = Vector3.one * 3;
        var banner = bannerNode.AddComponent<SpriteRenderer>();
        banner.Sprite = Sprite.Whole(Checker("banner", new Color(0.95f, 0.95f, 0.95f), new Color(0.55f, 0.2f, 0.75f)));

        var gizmo = Shape("Gizmo", PrimitiveShape.Cube, new Vector3(2.2f, 0.6f, 2.5f), Vector3.one * 0.8f, new Color(0.2f, 0.95f, 0.9f), collider: false);
        // Moves the cube out of the sight of the main, map and security cameras; only the overlay
        // camera draws it.
        gizmo.Node.Layer = OverlayLayer;

        // At 120 particles a second living 1.6 seconds, about 192 are in the air, plus the opening
        // burst of 40.
        var fountain = Particles("Fountain", null, rate: 120, speed: 6, lifetime: 1.6f, size: 0.45f, new Color(1f, 0.55f, 0.1f), cone: 18);
        fountain.Transform.Position = new Vector3(0, 0.2f, 4.5f);
        fountain.GravityModifier = 0.6f;
        fountain.EndSizeFactor = 0.4f;
        fountain.Bursts.Add(new ParticleBurst(0f, 40));
        Particles("Sparks", fountain.Transform, rate: 40, speed: 3, lifetime: 1f, size: 0.2f, new Color(1f, 0.95f, 0.6f), cone: 60);

        var marker = Shape("HitMarker", PrimitiveShape.Sphere, Vector3.zero, Vector3.one * 0.25f, Color.white, collider: false);
        // Together with the absent collider this keeps the pointer ray from hitting the marker
        // itself. It is handed over inactive.
        marker.Node.Layer = LayerMask.IgnoreRaycastLayer;
        marker.Node.SetActive(false);

        var controller = new Node("Gallery").AddComponent<GalleryController>();
        // Comes last because every object passed here must already exist.
        controller.Setup(camera, marker.Node, red.Transform, crate.Transform, Beep(), feed);
    }

    /// <summary>
    /// Gives each shape a material of its own, so tinting one leaves the others alone. Collider
    /// sizes are in local units and grow with the scale; a quad gets a depth of 0.01 because it is
    /// flat.
    /// </summary>
    static MeshRenderer Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, bool collider = true)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.Transform.LocalScale = scale;
        var r = node.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = new Material { Color = color };
        if (!collider) return r;
        if (shape == PrimitiveShape.Sphere) node.AddComponent<SphereCollider>();
        else node.AddComponent<BoxCollider>().Size = shape == PrimitiveShape.Quad ? new Vector3(1, 1, 0.01f) : Vector3.one;
        return r;
    }

    /// <summary>
    /// With a parent, the system starts at the parent's origin; callers set position, gravity and
    /// bursts on the returned component.
    /// </summary>
    static ParticleSystem Particles(string name, Transform? parent, float rate, float speed, float lifetime, float size, Color color, float cone)
    {
        var node = new Node(name);
        if (parent is not null) node.Transform.SetParent(parent, false);
        var ps = node.AddComponent<ParticleSystem>();
        ps.EmissionRate = rate;
        ps.StartSpeed = speed;
        ps.StartLifetime = lifetime;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.ConeAngle = cone;
        return ps;
    }

    static Texture2D Checker(string name, Color a, Color b)
    {
        var t = new Texture2D(name, 64, 64) { Smooth = false };
        // Squares are 8 pixels wide, and the parity of the column plus row number picks the
        // colour: (8, 0) gives 1 and b, (8, 8) gives 2 and a.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>Light planks with dark seams: multiplied by a tint, the tint shows clearly.</summary>
    static Texture2D Planks()
    {
        var t = new Texture2D("planks", 64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Dark lines fall on rows 0, 16, 32 and 48, and a two-pixel border closes the
                // left, right and last rows.
                bool seam = y % 16 == 0 || x < 2 || x > 61 || y > 61;
                // Varies between 0.8 and 1.0, so the wood only darkens and no channel exceeds its
                // base value.
                float grain = 0.9f + 0.1f * MathF.Sin(x * 0.7f + y * 0.15f);
                t.SetPixel(x, y, seam ? new Color(0.35f, 0.27f, 0.2f) : new Color(0.95f * grain, 0.9f * grain, 0.82f * grain));
            }
        t.Apply();
        return t;
    }

    /// <summary>A short two-tone chime as a 16-bit mono WAV.</summary>
    static AudioClip Beep()
    {
        // 22050 / 3 = 7350 samples, a third of a second.
        const int rate = 22050, n = rate / 3;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The sizes in the header depend on n: 7350 samples take 14700 bytes, and the RIFF size is
        // 36 more. The u8 literals write bare bytes, where a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        // BinaryWriter chooses the field width from the argument type, so the short casts are part
        // of the format. The values are PCM, one channel, 44100 bytes a second, 2 bytes per
        // sample, 16 bits.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate, f = i < n / 2 ? 660f : 880f;
            // Fades linearly from full volume to almost nothing, so the clip ends without a click;
            // the peak of 9000 stays well inside a short.
            w.Write((short)(MathF.Sin(2 * MathF.PI * f * t) * 9000 * (1f - i / (float)n)));
        }
        w.Flush();
        return AudioClip.Load("chime", ms.ToArray(), ".wav");
    }
}

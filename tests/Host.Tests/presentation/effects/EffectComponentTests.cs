/*
 * Drives the effect components in a headless engine and checks what they leave behind: particle
 * lengths and callbacks, erased mask pixels, material values, UI quads and child nodes. UI tests
 * start from Canvas and place nodes on it with Ui, while particle tests configure their systems
 * through System and Child. Results that appear over time or at component start are read after
 * Frames has stepped the engine; changes made through property setters are checked without another
 * frame.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.Effects;

public class EffectComponentTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset keeps nodes and engine state
    /// of one case out of the next.
    /// </summary>
    public EffectComponentTests()
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
    }

    /// <summary>
    /// A step is 0.1 s, so durations in these tests translate directly: Frames(12) is 1.2 s.
    /// </summary>
    static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Loop.Step(0.1f);
    }

    /// <summary>
    /// Ui anchors children at the bottom-left corner of their parent, so positions given directly
    /// under this canvas read as screen pixels.
    /// </summary>
    static Node Canvas()
    {
        var node = new Node("Canvas", typeof(RectTransform)) { Tag = ColorEraser.TAG_CANVAS_UI };
        node.AddComponent<Canvas>();
        return node;
    }

    /// <summary>A UI node centred at (x, y) of the screen, of size w x h, pivot in the middle.</summary>
    static Node Ui(string name, Node parent, float x, float y, float w, float h)
    {
        var node = new Node(name, typeof(RectTransform));
        node.Transform.SetParent(parent.Transform, false);
        var rt = node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return node;
    }

    /// <summary>
    /// PlayOnAwake is off so that a system starts only when its controller is told to play, after
    /// the callbacks are registered.
    /// </summary>
    static ParticleSystem System(Node node, bool loop, bool emission = true, float delay = 0, float duration = 1, float lifetime = 1, float rate = 10)
    {
        var ps = node.AddComponent<ParticleSystem>();
        ps.Loop = loop; ps.EmissionEnabled = emission; ps.StartDelay = delay; ps.Duration = duration;
        ps.StartLifetime = lifetime; ps.EmissionRate = rate; ps.PlayOnAwake = false;
        return ps;
    }

    /// <summary>
    /// The finite lengths fit delay plus the longer of duration and lifetime: 0.5 + max(4, 3) =
    /// 4.5. With rate 0 the duration drops out, giving 0.5 + 3 = 3.5. Several systems yield the
    /// longest, here max(2, 6) = 6 from the child. A looping, emitting system gives -1 for endless,
    /// and systems that do not emit count as 0.
    /// </summary>
    public static TheoryData<string, Action<Node>, float> Lengths => new()
    {
        { "one looping emitting system", n => System(n, loop: true), -1f },
        { "every system with emission off", n => { System(n, loop: true, emission: false); System(Child(n), loop: false, emission: false); }, 0f },
        { "delay 0.5, duration 4, lifetime 3, by rate", n => System(n, loop: false, delay: 0.5f, duration: 4, lifetime: 3, rate: 5), 4.5f },
        { "the same with rate 0", n => System(n, loop: false, delay: 0.5f, duration: 4, lifetime: 3, rate: 0), 3.5f },
        { "the longest of a parent and a child", n => { System(n, loop: false, duration: 1, lifetime: 1); System(Child(n), loop: false, duration: 2, lifetime: 6); }, 6f },
        { "no system", n => { }, 0f },
    };

    static Node Child(Node parent)
    {
        var c = new Node("Sparks");
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>
    /// The length is asked for without stepping a frame, so it has to come from the settings of the
    /// systems alone. The first argument only names the case in the test output.
    /// </summary>
    [Theory, MemberData(nameof(Lengths))]
    public void GetLength_of_an_effect(string _, Action<Node> build, float length)
    {
        var node = new Node("Effect");
        build(node);
        Assert.Equal(length, node.AddComponent<ParticleController>().GetLength(), 4);
    }

    [Fact]
    public void A_burst_reports_its_first_particle_once_and_its_end_on_every_stop()
    {
        var node = new Node("Burst");
        // With rate 0 the burst added below is the only source of particles, so exactly one first
        // particle can be reported per play.
        var ps = System(node, loop: true, duration: 0.5f, lifetime: 0.3f, rate: 0);
        ps.Bursts.Add(new ParticleBurst(0, 12));
        var pc = node.AddComponent<ParticleController>();
        int spawned = 0, ended = 0;
        pc.AddStartCallback(() => spawned++);
        pc.PlayWithAction(() => ended++);
        // The system was built looping; PlayWithAction has to switch that off, or the effect would
        // never end and the end callback would not run.
        Assert.False(ps.Loop);
        // 1.2 s outlasts the 0.5 s duration plus the 0.3 s lifetime, so the last particle is gone
        // before the counts are read.
        Frames(12);
        Assert.Equal((1, 1), (spawned, ended));

        pc.StartPlayingParticle();
        Frames(12);
        Assert.Equal((1, 2), (spawned, ended)); // the start callback was one-shot; the end one stays

        // PlayOnce differs from the plays above in what follows the end: the node itself is
        // deactivated.
        pc.PlayOnce();
        Frames(12);
        Assert.False(node.ActiveSelf);
    }

    /// <summary>A 100 x 80 card centred at (200, 150) whose image shows a plain texture of that size.</summary>
    static (ColorEraser Eraser, Image Image) Card()
    {
        var canvas = Canvas();
        var card = Ui("Card", canvas, 200, 150, 100, 80);
        var image = card.AddComponent<Image>();
        image.Sprite = Sprite.Whole(Texture2D.Solid("card", 100, 80, new Color(0.8f, 0.6f, 0.2f, 1)));
        image.Material = new Material("UI/Eraser");
        var eraser = card.AddComponent<ColorEraser>();
        eraser.image = image;
        // The eraser needs a frame to start; the tests ask for its mask and stroke on it right
        // after this returns.
        Frames();
        return (eraser, image);
    }

    /// <summary>
    /// Counts only fully transparent pixels, so a partly faded one would not pass as erased.
    /// </summary>
    static int Erased(Texture2D mask) => mask.GetPixels()!.Count(p => p.a == 0f);

    [Fact]
    public void Erasing_most_of_the_card_clears_the_rest_and_finishes_once()
    {
        var (eraser, image) = Card();
        var mask = eraser.GetEraseTexture()!;
        Assert.Same(mask, image.Material!.GetTexture("_RendTex"));
        Assert.Equal(0, Erased(mask));
        Assert.Equal(new Color(0.8f, 0.6f, 0.2f, 1), mask.GetPixel(5, 5)); // colour kept, alpha 1

        int finished = 0;
        eraser.SetFinishEvent(() => finished++);
        // Rows lie at y = 115, 135, 155 and 175. With a 40-pixel brush the first covers mask rows
        // 0 to 24 and the second 5 to 44, so neighbours overlap and leave no gaps. The loop stops
        // as soon as the finish event fires, and the full count of 8000 below then includes
        // whatever the eraser cleared by itself.
        for (float y = 115; y <= 185 && finished == 0; y += 20) // left to right rows across the card
        {
            for (float x = 150; x <= 250; x += 10) eraser.Stroke(new Vector2(x, y));
            eraser.EndStroke();
        }
        Assert.Equal(1, finished);
        Assert.Equal(100 * 80, Erased(mask));
        Assert.Equal(new Color(0.8f, 0.6f, 0.2f, 0), mask.GetPixel(5, 5));

        // A stroke on an already finished card must not raise the event again. Setting a new
        // texture afterwards replaces the mask with one that has nothing erased.
        eraser.Stroke(new Vector2(200, 150));
        Assert.Equal(1, finished);
        eraser.SetEraseTexture(Texture2D.Solid("fresh", 100, 80, Color.white));
        Assert.Equal(0, Erased(eraser.GetEraseTexture()!));
    }

    /// <summary>
    /// Expected counts, with the square's corner in mask pixels: (245, 185) gives corner (75, 55)
    /// and 25 x 25 = 625; (155, 112) gives (-15, -18) and 25 x 22 = 550; (200, 150) gives (30, 20)
    /// and the full 1600; (600, 500) gives (430, 370) and 0.
    /// </summary>
    [Theory]
    [InlineData(245f, 185f)] // past the top right corner
    [InlineData(155f, 112f)] // past the bottom left corner
    [InlineData(200f, 150f)] // inside
    [InlineData(600f, 500f)] // outside the card altogether
    public void A_brush_square_erases_only_pixels_inside_the_mask(float x, float y)
    {
        var (eraser, _) = Card();
        eraser.Stroke(new Vector2(x, y));
        // local point (x - 200, y - 150); the square starts at local + (50, 40) - 20 and is 40 wide
        int x0 = (int)(x - 200 + 50 - 20), y0 = (int)(y - 150 + 40 - 20);
        // Width and height are clamped to 0 separately: far outside the card both differences are
        // negative, and their product would be a large positive count.
        int inside = Math.Max(0, Math.Min(100, x0 + 40) - Math.Max(0, x0)) * Math.Max(0, Math.Min(80, y0 + 40) - Math.Max(0, y0));
        Assert.Equal(inside, Erased(eraser.GetEraseTexture()!));
    }

    /// <summary>
    /// The values fit a quadratic curve that starts at the second argument, ends at the third and
    /// bends towards the first. At t = 0.5 the weights are 0.25, 0.25 and 0.5; the first point is
    /// (0, 0) and adds nothing, which leaves (75, 25).
    /// </summary>
    [Fact]
    public void Beizier_runs_from_mid_to_end_in_the_asked_segments()
    {
        var (eraser, _) = Card();
        var points = eraser.Beizier(new Vector2(0, 0), new Vector2(100, 0), new Vector2(200, 100), 6);
        Assert.Equal(7, points.Length); // a 100-pixel step with brush 40 uses trunc(200 / 40) + 1 = 6 segments
        Assert.Equal(new Vector2(100, 0), points[0]);
        Assert.Equal(new Vector2(200, 100), points[^1]);
        Assert.Equal(new Vector2(100, 0) * 0.25f + new Vector2(200, 100) * 0.25f, points[3]); // t = 0.5
    }

    [Fact]
    public void TileSelection_climbs_to_the_top_then_falls_back_one_step_a_frame()
    {
        var tile = new Node("Tile");
        var renderer = tile.AddComponent<MeshRenderer>();
        var shared = new Material("Effects/Tile");
        shared.SetFloat("_Strength", 0.7f);
        renderer.SharedMaterial = shared;
        tile.AddComponent<TileSelection>();
        var seen = new List<float>();
        // The strength moves by 0.015 a frame regardless of the 0.1 s step. Going up takes about
        // 20 frames and coming down another 20, so 45 samples hold one whole pulse.
        for (int i = 0; i < 45; i++) { Frames(); seen.Add(renderer.Material.GetFloat("_Strength")); }
        Assert.Equal(0.715f, seen[0], 4);
        int top = seen.FindIndex(s => s >= 1f);
        Assert.InRange(top, 19, 20); // 0.7 + 20 x 0.015 reaches 1, give or take a float rounding
        // The sample right after the top must already be lower, so the value does not linger
        // there, and the fall must not undershoot the starting 0.7 beyond float error.
        Assert.True(seen[top + 1] < 1f && seen.Skip(top + 1).All(s => s >= 0.7f - 1e-5f));
        Assert.Equal(0.7f, seen.Skip(top).Min(), 4);
        Assert.Equal(0.7f, shared.GetFloat("_Strength")); // the renderer's own copy pulses
    }

    [Fact]
    public void AnimatableBrightness_copies_what_a_clip_animates_into_the_material()
    {
        var canvas = Canvas();
        var node = Ui("Glow", canvas, 100, 100, 50, 50);
        var image = node.AddComponent<Image>();
        image.Material = new Material("UI/Brightness");
        node.AddComponent<AnimatableBrightness>();
        var clip = new MotionClip("Pulse") { Length = 1 };
        clip.AddCurve(new MotionCurve("", "AnimatableBrightness.intensity", [new(0, 0), new(1, 1)]));
        clip.AddCurve(new MotionCurve("", "AnimatableBrightness.brightness", [new(0, 1), new(1, 2)]));
        node.AddComponent<ClipPlayer>().AddClip(clip);
        // Six frames are run, yet the material shows the clip at 0.5 s, one step behind. There
        // intensity is 0.5, which lands in _Value, and brightness is 1 + 0.5 = 1.5.
        Frames(6);
        Assert.Equal(0.5f, image.Material.GetFloat("_Value"), 3);
        Assert.Equal(1.5f, image.Material.GetFloat("_Brightness"), 3);
    }

    /// <summary>
    /// The rectangle spans x 250 to 350 and y 170 to 230, so the corners become the middles of its
    /// bottom, right, top and left edges, in that order. The texture coordinates move with them.
    /// </summary>
    [Fact]
    public void DiamondImage_pulls_its_corners_to_the_edge_middles()
    {
        var canvas = Canvas();
        Ui("Diamond", canvas, 300, 200, 100, 60).AddComponent<DiamondImage>();
        Frames();
        var list = new UiDrawList();
        UiSystem.BuildDrawList(list);
        var q = Assert.Single(list.FreeQuads);
        Assert.Equal((new Vector2(300, 170), new Vector2(350, 200), new Vector2(300, 230), new Vector2(250, 200)), (q.P0, q.P1, q.P2, q.P3));
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(1, 0.5f)), (q.Uv0, q.Uv1));
    }

    [Fact]
    public void RectMask3D_keeps_one_quad_of_its_rectangle_carrying_its_id()
    {
        var canvas = Canvas();
        var view = Ui("View", canvas, 400, 300, 200, 120);
        // With the pivot in the bottom-left corner the centre lies at half the size, (100, 60), so
        // a quad left at the local origin would be caught below.
        view.RectTransform!.Pivot = new Vector2(0, 0);
        var material = new Material("UI/Mask3D");
        var mask = view.AddComponent<RectMask3D>();
        mask.m_Material = material;
        mask.m_ID = 4;
        var content = Ui("Content", view, 0, 0, 10, 10);
        Frames();
        var quad = view.Transform.Find("Mask3D")!;
        Assert.Same(quad, view.Transform.GetChild(0)); // drawn before the content it masks
        Assert.Equal(new Vector3(200, 120, 0), quad.LocalScale);
        Assert.Equal(new Vector3(100, 60, 0), quad.LocalPosition);
        var own = quad.Node.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal((4, 0), (own.GetInt("_ID"), own.GetInt("_TextureMask")));
        Assert.NotNull(own.GetTexture("_Mask"));

        // No frame is stepped after these setters, so they must write through to the existing quad
        // at once. The numbers are read from the renderer's own material, the keyword from the
        // material that was assigned.
        mask.id = 7;
        mask.EnableTexture = true;
        Assert.Equal((7, 1), (own.GetInt("_ID"), own.GetInt("_TextureMask")));
        Assert.True(material.IsKeywordEnabled("_TextureMask"));
        Assert.Single(view.Transform.Children, c => c.Name == "Mask3D");
        Assert.NotNull(content);
    }

    [Fact]
    public void RectMask3D_reuses_a_Mask3D_child_from_its_scene()
    {
        var canvas = Canvas();
        var view = Ui("View", canvas, 400, 300, 200, 120);
        // The view is inactive while the child and the mask are attached, so the mask first
        // becomes active with a Mask3D child already in place, as in a loaded scene.
        view.SetActive(false);
        var existing = new Node("Mask3D");
        existing.AddComponent<MeshRenderer>();
        existing.Transform.SetParent(view.Transform, false);
        view.AddComponent<RectMask3D>();
        view.SetActive(true);
        Frames();
        Assert.Same(existing.Transform, Assert.Single(view.Transform.Children));
    }

    [Fact]
    public void RectMaskItem3D_tags_every_renderer_below_it_and_logs_an_image_without_material()
    {
        using var log = new LogCapture();
        var canvas = Canvas();
        var model = Ui("Model", canvas, 100, 100, 10, 10);
        model.AddComponent<Image>();
        // An inactive child checks that the search for renderers also includes hidden nodes.
        var hidden = new Node("Hidden");
        hidden.SetActive(false);
        hidden.Transform.SetParent(model.Transform, false);
        var parts = new[] { model.AddComponent<MeshRenderer>(), hidden.AddComponent<MeshRenderer>() };
        // Both renderers must exist before this line: their values are checked without a frame, so
        // the item tags what it finds when it is added. The later setters must reach the same
        // renderers.
        var item = model.AddComponent<RectMaskItem3D>();
        Assert.All(parts, p => Assert.Equal((1, 8), (p.Material.GetInt("_ID"), p.Material.GetInt("_MaskComp"))));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Model not instantiated");

        item.id = 3;
        item.type = RectMaskItem3D.MaskType.Equal;
        Assert.All(parts, p => Assert.Equal((3, 3), (p.Material.GetInt("_ID"), p.Material.GetInt("_MaskComp"))));
    }
}

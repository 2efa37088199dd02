/*
 * Checks the image side of KilnHelper: encoding and decoding textures, making sprites from files
 * in the data folder, and taking a camera screenshot. Sample supplies a small picture whose six
 * pixels all differ, and AssertSamePixels compares results with it, so a flipped or shifted image
 * fails. The tests change engine-wide state, namely the persistent data path and the graphics and
 * screen backends. The path is put back in Dispose, the backends in a finally block.
 */
using Common.Utils;
using KilnEngine;

namespace Host.Tests.Presentation;

public sealed class KilnHelperImageTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so Dispose can delete it with its
    /// contents.
    /// </summary>
    readonly string m_data = Path.Combine(Path.GetTempPath(), "kilnhelper-" + Guid.NewGuid().ToString("N"));
    readonly string m_oldData = Application.PersistentDataPath;

    public KilnHelperImageTests()
    {
        Engine.Reset();
        Directory.CreateDirectory(m_data);
        Application.PersistentDataPath = m_data;
    }

    /// <summary>
    /// The old path is restored before the folder is deleted, so the engine does not point at a
    /// folder that is gone.
    /// </summary>
    public void Dispose()
    {
        Application.PersistentDataPath = m_oldData;
        Directory.Delete(m_data, true);
    }

    /// <summary>A 3 x 2 image: bottom row red, green, blue; top row white, black, half-transparent grey.</summary>
    static Texture2D Sample()
    {
        var t = new Texture2D("sample", 3, 2);
        // Pixels run from the bottom row up and left to right, so index 3 is the white pixel at x
        // 0, y 1.
        t.SetPixels([Color.red, Color.green, Color.blue, Color.white, Color.black, new Color(0.5f, 0.5f, 0.5f, 0.5f)]);
        return t;
    }

    /// <summary>
    /// Sizes are compared first, which keeps the loop within both arrays. Channels are compared to
    /// two decimals because eight-bit storage shifts them slightly: 0.5 becomes 128/255, about
    /// 0.502, and both round to 0.50.
    /// </summary>
    static void AssertSamePixels(Texture2D expected, Texture2D actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var e = expected.GetPixels()!;
        var a = actual.GetPixels()!;
        for (int i = 0; i < e.Length; i++)
        {
            Assert.Equal(e[i].r, a[i].r, 2);
            Assert.Equal(e[i].g, a[i].g, 2);
            Assert.Equal(e[i].b, a[i].b, 2);
            Assert.Equal(e[i].a, a[i].a, 2);
        }
    }

    [Fact]
    public void A_texture_round_trips_through_png_and_the_target_takes_the_images_size()
    {
        var png = KilnHelper.EncodeToPNG(Sample())!;
        // 0x89 is the first byte of the PNG signature.
        Assert.Equal(0x89, png[0]);
        // The target starts at 64 by 64, so ending at 3 by 2 shows that loading resizes it. The
        // revision is read just before the load, so the rise can be put down to the load.
        var target = new Texture2D("target", 64, 64);
        int revision = target.Revision;
        KilnHelper.TexLoadImage(target, png);
        AssertSamePixels(Sample(), target);
        Assert.True(target.Revision > revision);

        // A null texture encodes to null, while null bytes or a null target must pass without an
        // exception.
        Assert.Null(KilnHelper.EncodeToPNG(null));
        KilnHelper.TexLoadImage(target, null);
        KilnHelper.TexLoadImage(null, png);
    }

    [Fact]
    public void Jpeg_bytes_decode_too()
    {
        // Makes 128 pixels of three bytes each, with no alpha, in the layout the JPEG writer is
        // told to expect.
        var rgb = Enumerable.Repeat(new byte[] { 200, 40, 40 }, 16 * 8).SelectMany(p => p).ToArray();
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);
        var target = new Texture2D("target", 2, 2);
        KilnHelper.TexLoadImage(target, jpeg.ToArray());
        Assert.Equal((16, 8), (target.Width, target.Height));
        var c = target.GetPixel(5, 5);
        // JPEG is lossy, so a range is checked: 200/255 is about 0.78. The format holds no alpha,
        // so the decoded pixel must be fully opaque.
        Assert.InRange(c.r, 0.7f, 0.85f);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void Undecodable_bytes_leave_the_texture_as_it_was()
    {
        // Starts from a real picture, so that a cleared or resized texture would show up in the
        // comparison.
        var target = Sample();
        using var log = new LogCapture();
        KilnHelper.TexLoadImage(target, "not an image"u8.ToArray());
        AssertSamePixels(Sample(), target);
        Assert.Contains(log.Entries, e => e.Message.Contains("Failed to decode image"));
    }

    [Fact]
    public void Sprite_from_a_data_file_has_its_pivot_in_the_centre_and_CreateSprite_at_the_corner()
    {
        File.WriteAllBytes(Path.Combine(m_data, "photo.png"), KilnHelper.EncodeToPNG(Sample())!);
        // The file is named relative to the data folder. The requested 1 by 1 size does not decide
        // the result: the rect takes the 3 by 2 size of the decoded image.
        var sprite = KilnHelper.LoadSpriteByExternFile("photo.png", 1, 1)!;
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        AssertSamePixels(Sample(), sprite.Texture);

        var corner = KilnHelper.CreateSprite(sprite.Texture)!;
        Assert.Equal((new Rect(0, 0, 3, 2), Vector2.zero), (corner.Rect, corner.Pivot));
    }

    [Theory]
    [InlineData("missing.png")]
    [InlineData("../outside.png")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\b.png")]
    public void Sprite_from_a_missing_or_outside_file_is_null(string name)
    {
        // Puts a real image one level above the data folder, so the "../outside.png" case names a
        // file that exists. Null then means the path was refused, not that nothing was found.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(m_data)!, "outside.png"), KilnHelper.EncodeToPNG(Sample())!);
        Assert.Null(KilnHelper.LoadSpriteByExternFile(name, 4, 4));
    }

    /// <summary>
    /// A graphics backend with predictable output: it records each camera render and answers reads
    /// with computed pixels, so the screenshot test can check both the calls and the copied
    /// colours.
    /// </summary>
    sealed class FixedPixels : IGraphicsBackend
    {
        public List<(Camera Camera, RenderTexture? Target)> Rendered { get; } = new();
        public bool Draws => true;
        /// <summary>
        /// The target is stored at the moment of the call because the camera's TargetTexture is
        /// expected to be null again afterwards.
        /// </summary>
        public void RenderCamera(Camera camera) => Rendered.Add((camera, camera.TargetTexture));
        /// <summary>
        /// Pixel i gets red i/100, so its colour tells its position. Alpha is 0.25 so that a result
        /// with alpha 1 proves the source alpha was dropped.
        /// </summary>
        public Color[] ReadPixels(RenderTexture source) =>
            Enumerable.Range(0, source.Width * source.Height).Select(i => new Color(i / 100f, 0, 0, 0.25f)).ToArray();
        public void CaptureScreenshot(string path, Action<bool>? done) => done?.Invoke(false);
    }

    [Fact]
    public void ScreenShot_renders_the_camera_into_a_screen_sized_target_once_and_gives_it_back()
    {
        // Both backends are static, so they are saved here and restored in the finally block even
        // when an assertion fails. Otherwise later tests would run with the fake ones.
        var (oldGraphics, oldScreen) = (Graphics.Backend, Screen.Backend);
        var graphics = new FixedPixels();
        Graphics.Backend = graphics;
        Screen.Backend = new HeadlessScreen { Width = 4, Height = 3 };
        try
        {
            var cam = new Node("Cam").AddComponent<Camera>();
            var sprite = KilnHelper.ScreenShot(cam)!;

            // Single fails on zero renders and on two, and returns the one entry for the checks
            // below.
            var (rendered, target) = Assert.Single(graphics.Rendered);
            Assert.Same(cam, rendered);
            Assert.Equal((4, 3), (target!.Width, target.Height));
            Assert.True(target.IsDestroyed);
            Assert.Null(cam.TargetTexture);
            Assert.Equal((new Rect(0, 0, 4, 3), new Vector2(0.5f, 0.5f)), (sprite.Rect, sprite.Pivot));
            // Pixel (1, 1) of a picture 4 wide is index 1 * 4 + 1 = 5, hence red 0.05.
            Assert.Equal(new Color(0.05f, 0, 0, 1), sprite.Texture.GetPixel(1, 1)); // opaque: 24-bit colour
            Assert.Null(KilnHelper.ScreenShot(null));
        }
        finally { (Graphics.Backend, Screen.Backend) = (oldGraphics, oldScreen); }
    }
}

/*
 * Maps resource keys to painters that each build a fresh Canvas32; WriteAll runs them, encodes the
 * pixels with PngEncoder and puts the files in place. The painters work in layers: each Fill
 * blends over what the earlier ones left, so the order of the calls decides what lies in front.
 * Shapes are distance functions in pixels, negative inside, with y growing downwards. Random
 * detail comes from fixed seeds read in a fixed order, so adding or moving a draw changes the
 * picture.
 */
namespace Selvaro.App.Resources;

/// <summary>
/// Paints the package's own artwork (splash background, emblems, bars, panels, buttons, widget shapes) and
/// writes it as PNG files under the package resource folder. Run with "--paint-resources DIR"; the output is
/// committed, and painting again gives the same bytes.
/// </summary>
public static class LauncherArtwork
{
    /// <summary>
    /// The keys double as relative paths: WriteAll adds ".png", and the part before the slash
    /// becomes a folder.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<Canvas32>> Pictures { get; } = new Dictionary<string, Func<Canvas32>>
    {
        ["Splash/splash_bg"] = Background,
        ["Splash/logo"] = () => Emblem((0.62f, 0.08f, 0.08f), (0.30f, 0.02f, 0.03f)),
        ["Splash/logo_china"] = () => Emblem((0.05f, 0.45f, 0.35f), (0.01f, 0.20f, 0.16f)),
        ["Splash/age_badge"] = AgeBadge,
        ["Splash/bar_frame"] = () => Pill(64, 28, (0.05f, 0.06f, 0.09f, 0.85f), (0.05f, 0.06f, 0.09f, 0.85f), (0.85f, 0.70f, 0.35f, 1f)),
        ["Splash/bar_fill"] = () => Pill(64, 28, (1f, 0.82f, 0.35f, 1f), (0.85f, 0.42f, 0.08f, 1f), null),
        ["Splash/panel"] = Panel,
        ["Splash/button"] = Button,
        ["UI/rounded"] = () => Pill(64, 64, (1, 1, 1, 1), (1, 1, 1, 1), null, 16),
        ["UI/knob"] = Knob,
        ["UI/check"] = Check,
    };

    /// <summary>Writes every picture as "KEY.png" under <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        var written = new List<string>();
        foreach (var (key, paint) in Pictures)
        {
            var canvas = paint();
            var path = Path.Combine(folder, key + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Writing beside the target and then moving over it keeps the earlier picture whole if
            // the write fails halfway.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, PngEncoder.Encode(canvas.Width, canvas.Height, canvas.ToRgba()));
            File.Move(temp, path, true);
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// The clamp lets a gradient run past its end: the lower sky reaches t = 1 at 0.82 of the
    /// height and keeps that colour below.
    /// </summary>
    static float Mix(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    static (float, float, float, float) Mix((float R, float G, float B, float A) a, (float R, float G, float B, float A) b, float t) =>
        (Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));

    /// <summary>Dusk over a mountain ridge: a deep blue sky into ember red, a low glow and two ranges of peaks.</summary>
    static Canvas32 Background()
    {
        const int w = 360, h = 640;
        var c = new Canvas32(w, h);
        // A constant distance of -1 gives full coverage, so this paints every pixel.
        c.Fill((_, _) => -1, (x, y) =>
        {
            float t = y / h;
            var sky = t < 0.62f ? Mix((0.03f, 0.05f, 0.12f, 1f), (0.30f, 0.10f, 0.14f, 1f), t / 0.62f) : Mix((0.30f, 0.10f, 0.14f, 1f), (0.55f, 0.20f, 0.08f, 1f), (t - 0.62f) / 0.2f);
            // The glow is strongest at x 180, y 448 and falls off as a bell curve: 60 pixels above
            // or below the centre, about 0.37 of it is left.
            float glow = MathF.Exp(-MathF.Pow((y - h * 0.70f) / 60f, 2)) * MathF.Exp(-MathF.Pow((x - w * 0.5f) / 160f, 2));
            return (Math.Min(1, sky.Item1 + glow * 0.55f), Math.Min(1, sky.Item2 + glow * 0.32f), sky.Item3 + glow * 0.08f, 1f);
        });
        var rng = new Random(7);
        for (int i = 0; i < 90; i++)
        {
            // Each star takes four random numbers in the order x, y, radius, alpha. The 0.45 keeps
            // the centres in the upper sky, above y 288.
            float sx = (float)rng.NextDouble() * w, sy = (float)rng.NextDouble() * h * 0.45f, r = 0.5f + (float)rng.NextDouble() * 0.9f;
            float a = 0.3f + (float)rng.NextDouble() * 0.6f;
            c.Fill((x, y) => Canvas32.Circle(x, y, sx, sy, r), (_, _) => (1f, 0.95f, 0.85f, a));
        }
        // The far range goes first; the nearer one starts 64 pixels lower, is darker and covers
        // its foot.
        Ridge(c, h * 0.66f, 70, 11, (0.16f, 0.06f, 0.10f, 1f));
        Ridge(c, h * 0.76f, 55, 23, (0.07f, 0.03f, 0.05f, 1f));
        c.Fill((_, _) => -1, (x, y) =>
        {
            // Darkens towards the edges: nothing at the centre, while a corner gives (0.667² +
            // 0.667²) * 0.9 = 0.8, which the clamp holds at 0.6.
            float dx = (x - w / 2f) / (w * 0.75f), dy = (y - h / 2f) / (h * 0.75f);
            return (0f, 0f, 0f, Math.Clamp((dx * dx + dy * dy) * 0.9f, 0, 0.6f));
        });
        return c;
    }

    /// <summary>
    /// Joins nine peaks, an eighth of the width apart and each raised by up to height pixels above
    /// baseY, with straight lines and fills everything below them.
    /// </summary>
    static void Ridge(Canvas32 c, float baseY, float height, int seed, (float, float, float, float) color)
    {
        var rng = new Random(seed);
        var peaks = Enumerable.Range(0, 9).Select(i => (X: i * c.Width / 8f, Y: baseY - (float)rng.NextDouble() * height)).ToArray();
        float Top(float x)
        {
            // The index stops at 7 because peaks[i + 1] is read next. With a width of 360 a
            // segment is 45 pixels, so x = 100 gives i = 2 and t = 0.22.
            int i = Math.Clamp((int)(x / (c.Width / 8f)), 0, 7);
            float t = (x - peaks[i].X) / (c.Width / 8f);
            return Mix(peaks[i].Y, peaks[i + 1].Y, t);
        }
        c.Fill((x, y) => Top(x) - y, (_, _) => color);
    }

    /// <summary>A shield with a gold rim, crossed swords and a star: the game's emblem.</summary>
    static Canvas32 Emblem((float R, float G, float B) inner, (float R, float G, float B) deep)
    {
        const int w = 320, h = 320;
        var c = new Canvas32(w, h);
        (float, float)[] Shield(float inset) =>
        [
            (40 + inset, 40 + inset), (280 - inset, 40 + inset), (280 - inset, 170), (160, 295 - inset * 1.4f), (40 + inset, 170),
        ];
        // Three shields of shrinking size: -6 leaves a dark outline around the gold one, and 12
        // leaves a gold rim around the coloured field. The inset moves the tip by 1.4 times as
        // much, from y 295 to 278.2 for 12.
        c.Fill((x, y) => Canvas32.Polygon(x, y, Shield(-6)) , (_, _) => (0f, 0f, 0f, 0.45f));
        c.Fill((x, y) => Canvas32.Polygon(x, y, Shield(0)), (x, y) => Mix((1f, 0.88f, 0.52f, 1f), (0.70f, 0.46f, 0.12f, 1f), y / h));
        c.Fill((x, y) => Canvas32.Polygon(x, y, Shield(12)), (x, y) => Mix((inner.R, inner.G, inner.B, 1f), (deep.R, deep.G, deep.B, 1f), y / h));
        // The swords mirror each other at about 41 degrees, hilts up and tips down. The blade
        // outline also runs under the grip, so grip and guard must be painted after it.
        foreach (var angle in new[] { -0.72f, 0.72f })
        {
            var blade = Rotated([(-7, -110), (7, -110), (7, 60), (0, 78), (-7, 60)], angle, 160, 175);
            var guard = Rotated([(-30, -78), (30, -78), (30, -68), (-30, -68)], angle, 160, 175);
            var grip = Rotated([(-5, -110), (5, -110), (5, -78), (-5, -78)], angle, 160, 175);
            c.Fill((x, y) => Canvas32.Polygon(x, y, blade), (x, y) => Mix((0.95f, 0.96f, 1f, 1f), (0.55f, 0.60f, 0.68f, 1f), (y - 60) / 200));
            c.Fill((x, y) => Canvas32.Polygon(x, y, grip), (_, _) => (0.35f, 0.18f, 0.08f, 1f));
            c.Fill((x, y) => Canvas32.Polygon(x, y, guard), (_, _) => (0.95f, 0.78f, 0.35f, 1f));
        }
        var star = Enumerable.Range(0, 10).Select(i =>
        {
            // Even points are tips at radius 26, odd ones notches at radius 11, 36 degrees apart.
            // Starting at -90 degrees puts the first tip straight up, at (160, 66).
            float r = i % 2 == 0 ? 26 : 11, a = -MathF.PI / 2 + i * MathF.PI / 5;
            return (160 + r * MathF.Cos(a), 92 + r * MathF.Sin(a));
        }).ToArray();
        c.Fill((x, y) => StarDistance(x, y, star), (_, _) => (1f, 0.86f, 0.4f, 1f));
        return c;
    }

    static float StarDistance(float x, float y, (float, float)[] star)
    {
        // the star is not convex: inside when inside any of its five kite-shaped points or the centre
        float d = float.MaxValue;
        for (int i = 0; i < 10; i += 2)
        {
            // A kite is the centre, the notch before a tip, the tip and the notch after it; for i
            // = 0 the wrap gives points 9, 0 and 1. The centre must match the one the star was
            // built around in Emblem.
            var kite = new[] { (160f, 92f), star[(i + 9) % 10], star[i], star[(i + 1) % 10] };
            d = MathF.Min(d, Canvas32.Polygon(x, y, kite));
        }
        return d;
    }

    /// <summary>
    /// Turns points laid out around (0, 0) and moves them to (cx, cy). With y downwards a positive
    /// angle turns clockwise: the blade tip (0, 78) at 0.72 lands near (108.6, 233.6).
    /// </summary>
    static (float, float)[] Rotated((float X, float Y)[] pts, float angle, float cx, float cy) =>
        pts.Select(p => (cx + p.X * MathF.Cos(angle) - p.Y * MathF.Sin(angle), cy + p.X * MathF.Sin(angle) + p.Y * MathF.Cos(angle))).ToArray();

    static Canvas32 AgeBadge()
    {
        var c = new Canvas32(96, 96);
        c.Fill((x, y) => Canvas32.RoundRect(x, y, 4, 4, 88, 88, 16), (_, _) => (0.96f, 0.96f, 0.94f, 1f));
        // Insetting the green square by 6 pixels on each side leaves the pale one as a rim.
        c.Fill((x, y) => Canvas32.RoundRect(x, y, 10, 10, 76, 76, 11), (x, y) => Mix((0.20f, 0.62f, 0.30f, 1f), (0.08f, 0.38f, 0.16f, 1f), y / 96));
        return c;
    }

    static Canvas32 Pill(int w, int h, (float, float, float, float) top, (float, float, float, float) bottom, (float, float, float, float)? border, float radius = -1)
    {
        var c = new Canvas32(w, h);
        // A negative radius asks for fully round ends: half the height, so 14 for a bar 28 high.
        float r = radius < 0 ? h / 2f : radius;
        if (border is { } b)
        {
            c.Fill((x, y) => Canvas32.RoundRect(x, y, 0.5f, 0.5f, w - 1, h - 1, r), (_, _) => b);
            // The fill is inset by 2 pixels, with its radius reduced to match, so a 2-pixel rim
            // stays. It blends over the border colour, which shows through a little where the
            // fill's alpha is below 1.
            c.Fill((x, y) => Canvas32.RoundRect(x, y, 2.5f, 2.5f, w - 5, h - 5, r - 2), (x, y) => Mix(top, bottom, y / h));
        }
        else c.Fill((x, y) => Canvas32.RoundRect(x, y, 0.5f, 0.5f, w - 1, h - 1, r), (x, y) => Mix(top, bottom, y / h));
        // Only a borderless gradient gets the gloss strip; a pill of one flat colour stays even.
        if (border is null && top != bottom)
            c.Fill((x, y) => Canvas32.RoundRect(x, y, 4, 3, w - 8, h * 0.38f, r * 0.6f), (_, _) => (1f, 1f, 1f, 0.28f));
        return c;
    }

    static Canvas32 Panel()
    {
        var c = new Canvas32(128, 128);
        c.Fill((x, y) => Canvas32.RoundRect(x, y, 1, 1, 126, 126, 28), (x, y) => Mix((0.95f, 0.80f, 0.45f, 1f), (0.60f, 0.40f, 0.12f, 1f), y / 128));
        c.Fill((x, y) => Canvas32.RoundRect(x, y, 5, 5, 118, 118, 24), (x, y) => Mix((0.16f, 0.19f, 0.27f, 0.97f), (0.07f, 0.08f, 0.13f, 0.97f), y / 128));
        // Turns the filled shape into a thin line just inside its edge: d = -0.5 gives -0.7 and is
        // painted, d = -3 gives 1.8 and is not. Outside, the 1 means no coverage.
        c.Fill((x, y) => Canvas32.RoundRect(x, y, 9, 9, 110, 110, 20) is var d && d < 0 ? -d - 1.2f : 1, (_, _) => (1f, 0.9f, 0.6f, 0.18f));
        return c;
    }

    static Canvas32 Button()
    {
        var c = new Canvas32(128, 64);
        // The dark base reaches down to y 63 and the face only to 59, which leaves a 4-pixel lip
        // below.
        c.Fill((x, y) => Canvas32.RoundRect(x, y, 1, 2, 126, 61, 22), (_, _) => (0.28f, 0.14f, 0.02f, 1f));
        c.Fill((x, y) => Canvas32.RoundRect(x, y, 3, 3, 122, 56, 20), (x, y) => Mix((1f, 0.86f, 0.42f, 1f), (0.86f, 0.48f, 0.08f, 1f), y / 60));
        c.Fill((x, y) => Canvas32.RoundRect(x, y, 8, 6, 112, 22, 12), (_, _) => (1f, 1f, 1f, 0.30f));
        return c;
    }

    static Canvas32 Knob()
    {
        var c = new Canvas32(48, 48);
        // The shadow is 1 pixel larger and sits 3 lower, so it shows mainly under the knob.
        c.Fill((x, y) => Canvas32.Circle(x, y, 24, 26, 21), (_, _) => (0f, 0f, 0f, 0.35f));
        c.Fill((x, y) => Canvas32.Circle(x, y, 24, 23, 20), (x, y) => Mix((1f, 1f, 1f, 1f), (0.84f, 0.86f, 0.9f, 1f), y / 48));
        return c;
    }

    static Canvas32 Check()
    {
        var c = new Canvas32(48, 48);
        (float, float)[] a = [(8, 24), (14, 18), (22, 28), (19, 36)];
        (float, float)[] b = [(19, 36), (16, 29), (36, 9), (42, 15)];
        // The smaller of two distances is the union of both shapes, so the two strokes are painted
        // as one.
        c.Fill((x, y) => MathF.Min(Canvas32.Polygon(x, y, a), Canvas32.Polygon(x, y, b)), (_, _) => (1f, 1f, 1f, 1f));
        return c;
    }
}

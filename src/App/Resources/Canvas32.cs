namespace Selvaro.App.Resources;

/// <summary>
/// An RGBA picture painted with anti-aliased shapes (signed distances), for the package's generated artwork.
/// Row 0 is the top row, as in PNG files.
/// </summary>
public sealed class Canvas32
{
    readonly float[] m_px; // premultiplied-free straight RGBA, 0..1

    public Canvas32(int width, int height)
    {
        Width = width;
        Height = height;
        m_px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Blends colour (r,g,b,a 0..1) over pixel x,y with coverage <paramref name="cover"/>.</summary>
    public void Blend(int x, int y, float r, float g, float b, float a, float cover = 1f)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        float sa = Math.Clamp(a * cover, 0f, 1f);
        if (sa <= 0) return;
        int i = (y * Width + x) * 4;
        float da = m_px[i + 3], oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        m_px[i] = (r * sa + m_px[i] * da * (1 - sa)) / oa;
        m_px[i + 1] = (g * sa + m_px[i + 1] * da * (1 - sa)) / oa;
        m_px[i + 2] = (b * sa + m_px[i + 2] * da * (1 - sa)) / oa;
        m_px[i + 3] = oa;
    }

    /// <summary>Fills every pixel where <paramref name="distance"/> is negative, with a one-pixel soft edge; colour may vary per pixel.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, (float R, float G, float B, float A)> color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = distance(px, py);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                var c = color(px, py);
                Blend(x, y, c.R, c.G, c.B, c.A, cover);
            }
    }

    /// <summary>Distance to a rounded rectangle (negative inside).</summary>
    public static float RoundRect(float px, float py, float x, float y, float w, float h, float radius)
    {
        float cx = x + w / 2, cy = y + h / 2;
        float qx = MathF.Abs(px - cx) - (w / 2 - radius), qy = MathF.Abs(py - cy) - (h / 2 - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public static float Circle(float px, float py, float cx, float cy, float r) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;

    /// <summary>Distance to a convex polygon given clockwise or counter-clockwise (negative inside).</summary>
    public static float Polygon(float px, float py, (float X, float Y)[] pts)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (ax, ay) = pts[j];
            var (bx, by) = pts[i];
            float ex = bx - ax, ey = by - ay, wx = px - ax, wy = py - ay;
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            float dx = wx - ex * t, dy = wy - ey * t;
            d = MathF.Min(d, dx * dx + dy * dy);
            if ((ay > py) != (by > py) && px < (bx - ax) * (py - ay) / (by - ay) + ax) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    /// <summary>The picture as 8-bit RGBA rows, top first.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[m_px.Length];
        for (int i = 0; i < m_px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(m_px[i] * 255f), 0, 255);
        return bytes;
    }
}

namespace KilnEngine.UI;

/// <summary>The frame's UI as draw commands in back-to-front order; renderers consume it, tests inspect it.</summary>
public sealed class UiDrawList
{
    UiDrawCommand[] m_items = new UiDrawCommand[256];
    readonly List<UiFreeQuad> m_free = new();

    public int Count { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => m_items.AsSpan(0, Count);

    /// <summary>The mask rectangle (screen pixels) that commands added now are cut to; set while the list is built.</summary>
    public Rect? CurrentClip { get; set; }

    /// <summary>The effect material that commands added now carry; set while a graphic emits.</summary>
    public Material? CurrentMaterial { get; set; }

    /// <summary>Corners of the <see cref="UiDrawKind.FreeQuad"/> commands.</summary>
    public IReadOnlyList<UiFreeQuad> FreeQuads => m_free;

    public void Clear()
    {
        Array.Clear(m_items, 0, Count); // drop the references to materials and renderers
        Count = 0; CurrentClip = null; CurrentMaterial = null; m_free.Clear();
    }

    /// <summary>A 3-D renderer drawn at this point of the UI. Rect masks do not cut it; a 3-D rectangle mask does.</summary>
    public void AddMesh(Renderer renderer)
    {
        ref var c = ref Next();
        c.Kind = UiDrawKind.Mesh; c.Renderer = renderer; c.Material = null;
        c.Rect = default; c.Uv = default; c.Color = Color.white; c.Texture = null; c.Face = null; c.Glyph = 0;
        SetClip(ref c);
    }

    /// <summary>
    /// A shape with four free corners (screen pixels, counter-clockwise from the bottom-left) and their texture
    /// coordinates. Masks cannot cut it: one wholly outside the clip is dropped, the rest is drawn whole.
    /// </summary>
    public void AddFreeQuad(in UiFreeQuad quad, Color color, Texture2D? texture)
    {
        if (color.a <= 0f) return;
        var bounds = quad.Bounds;
        if (CurrentClip is { } clip && !clip.Overlaps(bounds)) return;
        ref var c = ref Next();
        c.Kind = UiDrawKind.FreeQuad; c.Rect = bounds; c.Uv = default; c.Color = color; c.Texture = texture;
        c.Face = null; c.Glyph = m_free.Count;
        c.Clipped = false; c.Clip = default;
        m_free.Add(quad);
    }

    public void AddQuad(Rect rect, Color color, Texture2D? texture, Rect uv)
    {
        if (color.a <= 0f || rect.width <= 0 || rect.height <= 0) return;
        if (CurrentClip is { } clip && !clip.Overlaps(rect)) return;
        ref var c = ref Next();
        c.Kind = UiDrawKind.Quad; c.Rect = rect; c.Uv = uv; c.Color = color; c.Texture = texture;
        c.Face = null; c.Glyph = 0;
        SetClip(ref c);
    }

    /// <summary>A glyph by id with its pen on the baseline at <paramref name="pen"/>, <paramref name="pixelSize"/> pixels to the em.</summary>
    public void AddGlyph(Vector2 pen, float pixelSize, FontFace? face, int glyph, Color color)
    {
        if (color.a <= 0f) return;
        if (CurrentClip is { } clip && (pen.x > clip.xMax || pen.x + pixelSize * 2 < clip.xMin || pen.y - pixelSize > clip.yMax || pen.y + pixelSize * 1.5f < clip.yMin)) return;
        ref var c = ref Next();
        c.Kind = UiDrawKind.Glyph; c.Rect = new Rect(pen.x, pen.y, pixelSize, pixelSize); c.Color = color;
        c.Texture = null; c.Face = face; c.Glyph = glyph; c.Uv = default;
        SetClip(ref c);
    }

    void SetClip(ref UiDrawCommand c)
    {
        c.Clipped = CurrentClip.HasValue;
        c.Clip = CurrentClip ?? default;
    }

    ref UiDrawCommand Next()
    {
        if (Count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        ref var c = ref m_items[Count++];
        c.Material = CurrentMaterial;
        c.Renderer = null;
        return ref c;
    }

    /// <summary>
    /// Cuts a quad and its texture coordinates down to a clip rectangle; false when nothing is left.
    /// Renderers that cannot scissor per quad use it.
    /// </summary>
    public static bool ClipQuad(ref Rect rect, ref Rect uv, Rect clip)
    {
        float x0 = MathF.Max(rect.xMin, clip.xMin), x1 = MathF.Min(rect.xMax, clip.xMax);
        float y0 = MathF.Max(rect.yMin, clip.yMin), y1 = MathF.Min(rect.yMax, clip.yMax);
        if (x1 <= x0 || y1 <= y0) return false;
        float su = uv.width / rect.width, sv = uv.height / rect.height;
        uv = new Rect(uv.x + (x0 - rect.x) * su, uv.y + (y0 - rect.y) * sv, (x1 - x0) * su, (y1 - y0) * sv);
        rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }
}

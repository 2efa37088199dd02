namespace KilnEngine.UI;

/// <summary>A sprite (or a plain colour when there is none) drawn simple, nine-sliced or partly filled.</summary>
public class Image : Graphic
{
    float m_fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.LeftOrBottom;

    public float FillAmount { get => m_fillAmount; set => m_fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Slicing borders in sprite pixels used instead of the sprite's own (templates whose pictures carry none).</summary>
    public Insets SliceBorder { get; set; }

    Insets Border => SliceBorder != Insets.zero ? SliceBorder : Sprite?.Border ?? Insets.zero;

    /// <summary>
    /// The image's material: effect components write their named properties into it; its colour ("_Color")
    /// tints the image. Null draws the plain UI look.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>The sprite's natural size in UI units.</summary>
    public Vector2 NativeSize => Sprite is null ? Vector2.zero : Sprite.Rect.size * (100f / Sprite.PixelsPerUnit);

    public void SetNativeSize()
    {
        if (Sprite is not null) RectTransform.SizeDelta = NativeSize;
    }

    protected internal override void Emit(UiDrawList list, in UiDrawContext context)
    {
        var color = FinalColor(context);
        if (Material is { } material) color *= material.Color;
        if (color.a <= 0) return;
        var local = RectTransform.Rect;
        var texture = Sprite?.Texture;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced) local = Fit(local, Sprite.Rect.size);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null && Border != Insets.zero:
                EmitSliced(list, context.Canvas, local, uv, color);
                break;
            case ImageType.Filled:
                Cut(ref local, ref uv);
                if (m_fillAmount > 0) list.AddQuad(LocalToScreen(context.Canvas, local), color, texture, uv);
                break;
            default:
                list.AddQuad(LocalToScreen(context.Canvas, local), color, texture, uv);
                break;
        }
    }

    static Rect Fit(Rect r, Vector2 size)
    {
        if (size.x <= 0 || size.y <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = size.x / size.y;
        if (r.width / r.height > aspect) { float w = r.height * aspect; return new Rect(r.center.x - w / 2, r.y, w, r.height); }
        float h = r.width / aspect;
        return new Rect(r.x, r.center.y - h / 2, r.width, h);
    }

    /// <summary>Shrinks the rectangle and texture coordinates to the filled part.</summary>
    void Cut(ref Rect r, ref Rect uv)
    {
        float f = m_fillAmount;
        bool fromEnd = FillOrigin == FillOrigin.RightOrTop;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f, uw = uv.width * f;
            r = fromEnd ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
            uv = fromEnd ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
        }
        else
        {
            float h = r.height * f, uh = uv.height * f;
            r = fromEnd ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
            uv = fromEnd ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
        }
    }

    void EmitSliced(UiDrawList list, Canvas canvas, Rect r, Rect uv, Color color)
    {
        var sprite = Sprite!;
        var b = Border;
        float unit = canvas.ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        float l = b.left * unit, rt = b.right * unit, bt = b.bottom * unit, tp = b.top * unit;
        // borders wider than the rectangle shrink together so the corners meet
        float sx = l + rt > r.width && l + rt > 0 ? r.width / (l + rt) : 1f;
        float sy = bt + tp > r.height && bt + tp > 0 ? r.height / (bt + tp) : 1f;
        l *= sx; rt *= sx; bt *= sy; tp *= sy;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - rt, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bt, r.yMax - tp, r.yMax];
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [uv.xMin, uv.xMin + b.left / tw, uv.xMax - b.right / tw, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + b.bottom / th, uv.yMax - b.top / th, uv.yMax];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                var cell = Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]);
                list.AddQuad(LocalToScreen(canvas, cell), color, sprite.Texture, Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
    }
}

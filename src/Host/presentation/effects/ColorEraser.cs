using KilnEngine;
using KilnEngine.UI;

/// <summary>
/// A scratch-off surface: the pointer erases the alpha of a mask texture ("_RendTex" of the image's material)
/// along a smoothed path; once the erased share reaches <see cref="finishPercent"/>, the rest is cleared and the
/// finish callback runs, once. Strokes outside the mask erase nothing.
/// </summary>
public class ColorEraser : Behaviour
{
    public const string TAG_CANVAS_UI = "TAG_CANVAS_UI";
    const string MASK_PROPERTY = "_RendTex";

    public Image? image;
    public int brushScale = 40;
    public float finishPercent = 0.8f;
    public bool interactable = true;

    [NonCloned] Texture2D? texRender;
    [NonCloned] Color[]? m_pixels;
    RectTransform? mRectTransform;
    Canvas? canvas;
    Vector2 lastPos, penultPos;
    bool twoPoints;
    bool isFinish;
    float textureLength;
    float eraseLength;
    [NonCloned] Action? finishEvent;

    public void SetInteractable(bool value) => interactable = value;

    public bool GetInteractable() => interactable;

    public void SetFinishEvent(Action? cb) => finishEvent = cb;

    public Texture2D? GetEraseTexture() => texRender;

    /// <summary>Makes <paramref name="tex"/> the mask: its fully erased pixels count as erased already.</summary>
    public void SetEraseTexture(Texture2D? tex)
    {
        if (tex is null || !IsAlive(tex)) return;
        texRender = tex;
        if (tex.GetPixels() is null) tex.SetPixels(new Color[tex.Width * tex.Height]);
        m_pixels = tex.GetPixels()!;
        isFinish = false;
        eraseLength = 0;
        foreach (var p in m_pixels) if (KMath.Approximately(p.a, 0f)) eraseLength++;
        Upload();
        CheckFinish();
    }

    /// <summary>
    /// The quadratic curve from <paramref name="mid"/> to <paramref name="end"/> with <paramref name="start"/> as
    /// control point, as <paramref name="segments"/> + 1 points.
    /// </summary>
    public Vector2[] Beizier(Vector2 start, Vector2 mid, Vector2 end, int segments)
    {
        int n = Math.Max(1, segments);
        var points = new Vector2[n + 1];
        points[0] = mid;
        for (int k = 1; k < n; k++)
        {
            float t = k / (float)n;
            points[k] = mid * ((1 - t) * (1 - t)) + start * (2 * t * (1 - t)) + end * (t * t);
        }
        points[n] = end;
        return points;
    }

    protected override void OnCreated()
    {
        mRectTransform = Node.RectTransform;
        canvas = Node.FindWithTag(TAG_CANVAS_UI)?.GetComponent<Canvas>();
    }

    protected override void OnFirstFrame()
    {
        if (image?.Sprite?.Texture is not { } main) return;
        texRender = new Texture2D(Name + " (erase mask)", main.Width, main.Height);
        texRender.SetPixels(main.GetPixels() ?? new Color[main.Width * main.Height]);
        m_pixels = texRender.GetPixels()!; // the texture's own pixels: erasing writes them in place
        textureLength = 0;
        for (int i = 0; i < m_pixels.Length; i++)
        {
            m_pixels[i].a = 1f;
            textureLength++;
        }
        Upload();
        isFinish = false;
        eraseLength = 0;
    }

    protected override void OnFrame()
    {
        var p = (Vector2)Input.MousePosition;
        if (Input.GetMouseButtonDown(0)) penultPos = p;
        else if (Input.GetMouseButton(0)) { if (interactable) Stroke(p); }
        if (Input.GetMouseButtonUp(0)) twoPoints = false;
    }

    /// <summary>One step of a stroke at screen point <paramref name="p"/>, as a held pointer makes it each frame.</summary>
    public void Stroke(Vector2 p)
    {
        float d = (p - lastPos).magnitude;
        if (d > 0.5f && twoPoints)
        {
            int n = Math.Max(1, (int)(2 * d / Math.Max(1, brushScale)) + 1);
            var points = Beizier(penultPos, lastPos, p, n);
            foreach (var q in points) Stamp(q);
            lastPos = p;
            penultPos = points[^2];
        }
        else
        {
            twoPoints = true;
            lastPos = p;
            Stamp(p);
        }
        Upload(); // once per step: the stamps of one step reach the screen together anyway
    }

    /// <summary>Ends a stroke, as releasing the pointer does.</summary>
    public void EndStroke() => twoPoints = false;

    void Stamp(Vector2 screen)
    {
        if (texRender is null || m_pixels is null || !IsAlive(texRender)) return;
        var local = Vector2.zero;
        if (mRectTransform is null || !UiGeometry.ScreenPointToLocalPoint(mRectTransform, screen, canvas is null ? null : UiGeometry.CameraOf(canvas), out local))
            local = Vector2.zero;
        int w = texRender.Width, h = texRender.Height, b = brushScale;
        // Mask pixels under the point, counted from the rectangle's lower-left corner: for a centred pivot and a
        // rectangle of the mask's size this is local + (w div 2, h div 2), whatever the pivot and size otherwise.
        var rect = mRectTransform?.Rect ?? new Rect(-w / 2, -h / 2, w, h);
        float px = rect.width > 0 ? (local.x - rect.xMin) * w / rect.width : local.x + w / 2;
        float py = rect.height > 0 ? (local.y - rect.yMin) * h / rect.height : local.y + h / 2;
        float x0 = px - b / 2, y0 = py - b / 2;
        for (int i = (int)x0; i < (int)(x0 + b); i++)
        {
            if (i < 0 || i >= w) continue;
            for (int j = (int)y0; j < (int)(y0 + b); j++)
            {
                if (j < 0 || j >= h) continue;
                ref var pixel = ref m_pixels[j * w + i];
                if (KMath.Approximately(pixel.a, 0f)) continue;
                pixel.a = 0f;
                eraseLength++;
            }
        }
        CheckFinish();
    }

    void CheckFinish()
    {
        if (isFinish || textureLength <= 0 || eraseLength / textureLength < finishPercent) return;
        isFinish = true;
        for (int i = 0; i < m_pixels!.Length; i++) m_pixels[i].a = 0f;
        Upload();
        if (finishEvent is { } done)
        {
            try { done(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    void Upload()
    {
        if (texRender is null || !IsAlive(texRender)) return;
        texRender.Apply();
        image?.Material?.SetTexture(MASK_PROPERTY, texRender);
    }
}

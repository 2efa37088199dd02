namespace KilnEngine.UI;

/// <summary>
/// Something drawn in a canvas. It fills its rect transform, multiplies <see cref="Color"/> by the
/// control tint and the canvas groups' alpha, and (when <see cref="RaycastTarget"/>) catches the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.white;

    /// <summary>Set by controls for their hover/pressed/disabled look; multiplied with <see cref="Color"/>.</summary>
    public Color TintColor { get; set; } = Color.white;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Node.RectTransform ?? (RectTransform)Node.AddComponent(typeof(RectTransform));

    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    protected override void OnCreated() => _ = RectTransform;

    /// <summary>Appends this graphic's draw commands.</summary>
    protected internal abstract void Emit(UiDrawList list, in UiDrawContext context);

    protected Color FinalColor(in UiDrawContext context)
    {
        var c = Color * TintColor;
        c.a *= context.Alpha;
        return c;
    }

    /// <summary>The screen rectangle of a rectangle in this graphic's local space (rotation is ignored).</summary>
    public Rect LocalToScreen(Canvas canvas, Rect local) => UiGeometry.LocalToScreen(Transform, local, canvas);

    /// <summary>This graphic's rectangle on the screen.</summary>
    public Rect ScreenRect(Canvas canvas) => LocalToScreen(canvas, RectTransform.Rect);

    /// <summary>Whether a screen point hits this graphic; images override it to ignore transparent fill.</summary>
    public virtual bool HitTest(Canvas canvas, Vector2 screen) => ScreenRect(canvas).Contains(screen);
}

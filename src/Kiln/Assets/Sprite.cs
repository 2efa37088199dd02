namespace KilnEngine;

/// <summary>A rectangle of a texture, in pixels from the texture's lower-left corner, with optional slicing borders.</summary>
public sealed class Sprite : KilnObject
{
    public Sprite(string name, Texture2D texture, Rect rect, Insets border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    /// <summary>Edges kept at their pixel size when the sprite is drawn sliced.</summary>
    public Insets Border { get; set; }

    public float PixelsPerUnit { get; }

    /// <summary>The sprite's origin as a fraction of <see cref="Rect"/>: (0, 0) lower-left, (0.5, 0.5) the centre.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>The sprite covering all of <paramref name="texture"/>.</summary>
    public static Sprite Whole(Texture2D texture, Insets border = default) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), border);

    /// <summary>The sprite's rectangle in texture coordinates 0..1 (v up).</summary>
    public Rect UvRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);
}

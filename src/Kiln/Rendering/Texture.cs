namespace KilnEngine;

/// <summary>
/// Anything the renderer can sample: a loaded or generated image, or a render target. Kiln keeps the size;
/// the drawing backend keeps its uploaded copy in <see cref="BackendHandle"/>.
/// </summary>
public abstract class Texture : KilnObject
{
    protected Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Failed to create texture '{name}': size {width}x{height} is not positive.");
        Name = name;
        Width = width;
        Height = height;
    }

    public int Width { get; private protected set; }

    public int Height { get; private protected set; }

    /// <summary>Bilinear when true, nearest pixel when false.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Owned by the drawing backend (its uploaded texture); Kiln never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Bumped when the pixels change so that the backend uploads them again.</summary>
    public int Revision { get; protected set; }

    /// <summary>Raised once when the texture is destroyed, so the backend can free its copy.</summary>
    public static event Action<Texture>? Released;

    protected override void OnDestroyNow()
    {
        Released?.Invoke(this);
        BackendHandle = null;
    }
}

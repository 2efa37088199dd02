namespace KilnEngine.UI;

/// <summary>
/// One face of a font file (a ".ttc" collection holds several), as opened by the text engine: where it comes
/// from, the metrics text layout needs (font units) and the engine's own state for it.
/// </summary>
public sealed class FontFace
{
    public FontFace(FontSource source, int unitsPerEm, int ascender, int descender, int lineGap, object? handle)
    {
        Source = source;
        Name = Path.GetFileName(source.Path);
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        Handle = handle;
    }

    public FontSource Source { get; }

    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>What the engine that opened the face keeps for it (its shaping font, its rasteriser face).</summary>
    public object? Handle { get; }

    public override string ToString() => Source.Index == 0 ? Name : $"{Name}#{Source.Index}";
}

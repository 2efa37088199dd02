/*
 * Turns text into positioned glyphs and glyph bitmaps. OpenFace stores a ShapedFace in the
 * FontFace's Handle, and Covers, Shape and Rasterize take it from there; the glyph ids that Shape
 * emits are the ones Rasterize draws, from the same file and face index. Shape reuses one HarfBuzz
 * buffer, and Rasterize keeps the FreeType face and its current size in the ShapedFace, so calls
 * must not overlap.
 */
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using KilnEngine.UI;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace KilnEngine.Text;

/// <summary>
/// The full text engine: HarfBuzz shapes (kerning, ligatures, Arabic joining and marks), FriBidi resolves the
/// Unicode bidirectional algorithm, ICU finds line-break opportunities and FreeType draws glyphs by id.
/// <see cref="TryCreate"/> reports a missing native library instead of failing later. Main thread only.
/// </summary>
public sealed class ShapingTextEngine : ITextEngine, IDisposable
{
    readonly IcuLineBreaks m_breaks;
    readonly HbBuffer m_buffer = new();
    nint m_freeType;

    ShapingTextEngine(IcuLineBreaks breaks) => m_breaks = breaks;

    /// <summary>The engine, or null with <paramref name="error"/> saying which library is missing.</summary>
    public static ShapingTextEngine? TryCreate(out string? error)
    {
        try
        {
            var engine = new ShapingTextEngine(IcuLineBreaks.Load());
            // touch each native library once so that a missing one shows here, not in the first frame
            const string mixed = "\u0627 1"; // an Arabic letter and a number: FriBidi resolves and reorders it
            // The digit keeps the text from passing as right-to-left words only, and its level
            // differs from the letter's, so neither Analyze nor ReorderLine can take a shortcut
            // that skips FriBidi.
            engine.AnalyzeBidi(mixed, 0, mixed.Length, TextDirection.FirstStrongOrLeftToRight).ReorderLine(0, mixed.Length, new int[3], new byte[3]);
            using (var probe = new HbBuffer()) probe.AddUtf16("a");
            if (FreeType.Init(out engine.m_freeType) != 0) throw new DllNotFoundException("Failed to start FreeType.");
            error = null;
            return engine;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    public FontFace? OpenFace(FontSource source)
    {
        try
        {
            if (!File.Exists(source.Path)) throw new FileNotFoundException("no such file");
            var blob = Blob.FromFile(source.Path);
            var face = new Face(blob, source.Index);
            // HarfBuzz gives an empty face for unreadable data or a missing index instead of
            // failing, so the glyph count is the test.
            if (face.GlyphCount == 0) throw new InvalidDataException(source.Index == 0 ? "not a font" : $"no face {source.Index} in it");
            var font = new HarfBuzzSharp.Font(face);
            // With this scale HarfBuzz reports font units, which Shape divides by UnitsPerEm: an
            // advance of 1024 in a 2048-unit face becomes 0.5 em.
            font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            font.TryGetHorizontalFontExtents(out var extents);
            return new FontFace(source, face.UnitsPerEm, extents.Ascender, extents.Descender, extents.LineGap, new ShapedFace(blob, face, font));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("Failed to load font '{0}': {1}.", source.Path, e.Message);
            return null;
        }
    }

    /// <summary>
    /// The face must come from OpenFace; unlike Shape and Rasterize, this has no fallback for
    /// another Handle.
    /// </summary>
    public bool Covers(FontFace face, int codepoint) => ((ShapedFace)face.Handle!).Covers(codepoint);

    public BidiParagraph AnalyzeBidi(string text, int start, int length, TextDirection direction) =>
        FriBidiParagraph.Analyze(text, start, length, direction);

    public void FindLineBreaks(string text, int start, int length, Span<bool> breakAfter) => m_breaks.Find(text, start, length, breakAfter);

    public void Shape(FontFace? face, string text, int start, int length, bool rightToLeft, List<ShapedGlyph> output)
    {
        // Without a face opened here, the basic engine fills the output instead.
        if (face?.Handle is not ShapedFace shaped)
        {
            s_boxes.Shape(null, text, start, length, rightToLeft, output);
            return;
        }
        var buffer = m_buffer;
        buffer.ClearContents();
        // The whole text is passed with a range, so HarfBuzz sees the neighbouring characters when
        // joining Arabic letters, and clusters index the full text, not the run.
        buffer.AddUtf16(text.AsSpan(), start, length);
        buffer.GuessSegmentProperties();
        // Set after the guess, which also picks a direction: the caller's resolved direction must
        // win.
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        shaped.Font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float em = face.UnitsPerEm;
        int at = output.Count;
        // Glyphs are appended after those already in the list. The span below points into the
        // list's storage, so nothing may resize the list until the loop ends.
        CollectionsMarshal.SetCount(output, at + infos.Length);
        var glyphs = CollectionsMarshal.AsSpan(output).Slice(at, infos.Length);
        for (int i = 0; i < glyphs.Length; i++)
            glyphs[i] = new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster,
                positions[i].XAdvance / em, positions[i].XOffset / em, positions[i].YOffset / em);
    }

    static readonly BasicTextEngine s_boxes = new();

    public unsafe GlyphBitmap? Rasterize(FontFace face, int glyph, int pixelSize)
    {
        if (face.Handle is not ShapedFace shaped || shaped.RasterFailed) return null;
        if (shaped.Raster == 0)
        {
            if (FreeType.NewFace(m_freeType, face.Source.Path, face.Source.Index, out var ft) != 0)
            {
                // Remembered so that later glyphs of this face return null at once, without
                // another attempt or log entry.
                shaped.RasterFailed = true;
                Log.Error("Failed to rasterise font '{0}': FreeType cannot open it; its text is drawn as boxes.", face.Source.Path);
                return null;
            }
            shaped.Raster = ft;
        }
        // The size belongs to the FreeType face, so it is set only when it changes; a width of 0
        // means the same as the height.
        if (shaped.RasterSize != pixelSize)
        {
            if (FreeType.SetPixelSizes(shaped.Raster, 0, (uint)pixelSize) != 0) return null;
            shaped.RasterSize = pixelSize;
        }
        if (FreeType.LoadGlyph(shaped.Raster, (uint)glyph, FreeType.LoadRender | FreeType.LoadTargetLight) != 0) return null;
        // The slot is reused by the next LoadGlyph on this face, so its pixels are copied out
        // before returning.
        byte* slot = *(byte**)((byte*)shaped.Raster + FreeType.FaceGlyph);
        int rows = *(int*)(slot + FreeType.SlotRows), width = *(int*)(slot + FreeType.SlotWidth), pitch = *(int*)(slot + FreeType.SlotPitch);
        byte* buffer = *(byte**)(slot + FreeType.SlotBuffer);
        int left = *(int*)(slot + FreeType.SlotLeft), top = *(int*)(slot + FreeType.SlotTop);
        var coverage = new byte[width * rows];
        // Any other pixel mode leaves the coverage zero. Pitch is the byte distance between rows
        // and may exceed the width; a negative one is read bottom row first: with 3 rows and pitch
        // -4, row 0 comes from byte 8.
        if (buffer != null && *(slot + FreeType.SlotPixelMode) == FreeType.PixelModeGray)
            for (int y = 0; y < rows; y++)
                new ReadOnlySpan<byte>(buffer + (pitch >= 0 ? y * pitch : (rows - 1 - y) * -pitch), width).CopyTo(coverage.AsSpan(y * width));
        return new GlyphBitmap(width, rows, left, top, coverage);
    }

    /// <summary>
    /// Shape cannot be used afterwards, since its buffer is released here.
    /// </summary>
    public void Dispose()
    {
        m_breaks.Dispose();
        m_buffer.Dispose();
    }
}

using KilnEngine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace KilnEngine.Desktop;

/// <summary>
/// Draws a <see cref="UiDrawList"/> with raylib: textured and plain quads and glyphs, each cut to its clip
/// rectangle, in list order so that raylib batches runs that share a texture. The glyph atlas gets the
/// glyphs the list uses before anything is drawn.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly GlyphAtlas m_atlas = new();
    readonly Func<KilnEngine.Texture2D?, RTexture> m_textures;
    readonly List<int> m_uncommitted = new();
    GlyphAtlas.Entry[] m_glyphs = new GlyphAtlas.Entry[256]; // per command of the list being drawn: its glyph's atlas entry, looked up once
    RTexture m_white;

    /// <param name="textures">The GPU texture for an engine texture (the placeholder when it cannot be loaded).</param>
    public UiRenderer(Func<KilnEngine.Texture2D?, RTexture> textures) => m_textures = textures;

    public GlyphAtlas Atlas => m_atlas;

    public void Draw(UiDrawList list, int screenHeight)
    {
        if (m_white.Id == 0) m_white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var commands = list.Commands;
        RenderStats.Add(commands.Length);
        PrepareGlyphs(commands);
        GL.ClearDepthAndStencil(); // 3-D content and 3-D masks of the UI start from an empty depth and stencil
        Material? active = null;
        bool switched = false;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var material = c.Kind == UiDrawKind.Mesh ? null : c.Material;
            if (!ReferenceEquals(material, active))
            {
                ShaderPrograms.End(active, switched);
                active = material;
                switched = ShaderPrograms.Begin(active, ShaderPrograms.Pass.Ui);
            }
            switch (c.Kind)
            {
                case UiDrawKind.Quad: DrawQuad(c, screenHeight); break;
                case UiDrawKind.Glyph: DrawGlyph(c, m_glyphs[i], screenHeight); break;
                case UiDrawKind.FreeQuad: DrawFreeQuad(c, list.FreeQuads[c.Glyph], screenHeight); break;
                case UiDrawKind.Mesh: DrawMesh(c.Renderer, screenHeight); break;
            }
        }
        ShaderPrograms.End(active, switched);
    }

    /// <summary>
    /// A 3-D renderer of the UI in the canvas's own space (pixels, y up, +z away from the viewer), lit like the
    /// world, depth-tested against the UI's other 3-D content.
    /// </summary>
    static void DrawMesh(Renderer? renderer, int screenHeight)
    {
        if (renderer is not MeshRenderer mesh || !KilnObject.IsAlive(mesh)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(0, RL.GetScreenWidth(), 0, screenHeight, -100000, 100000));
        Rlgl.MultMatrixf(System.Numerics.Matrix4x4.CreateScale(1, 1, -1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        bool closed = mesh.Shape is PrimitiveShape.Cube or PrimitiveShape.Sphere;
        if (closed) Rlgl.SetCullFace(0); else Rlgl.DisableBackfaceCulling(); // the z flip turns the winding over
        var material = mesh.SharedMaterial;
        bool switched = ShaderPrograms.Begin(material, ShaderPrograms.Pass.World);
        if (!switched) RL.BeginShaderMode(WorldShader.Get());
        PrimitiveDrawer.DrawMesh(mesh);
        Rlgl.DrawRenderBatchActive();
        if (!switched) RL.EndShaderMode();
        ShaderPrograms.End(material, switched);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Looks up the atlas entry of every glyph command, drawing and uploading the glyphs not seen before.</summary>
    void PrepareGlyphs(ReadOnlySpan<UiDrawCommand> commands)
    {
        if (m_glyphs.Length < commands.Length) m_glyphs = new GlyphAtlas.Entry[Math.Max(commands.Length, m_glyphs.Length * 2)];
        m_uncommitted.Clear();
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind != UiDrawKind.Glyph) continue;
            if (c.Face is not { } face) { m_glyphs[i] = s_missing; continue; }
            int size = GlyphAtlas.SizeFor(c.Rect.width);
            if (m_atlas.TryGet(face, size, c.Glyph, out m_glyphs[i])) continue;
            m_atlas.Want(face, size, c.Glyph);
            m_uncommitted.Add(i);
        }
        if (m_uncommitted.Count == 0) return;
        m_atlas.Commit();
        foreach (int i in m_uncommitted)
        {
            ref readonly var c = ref commands[i];
            m_atlas.TryGet(c.Face!, GlyphAtlas.SizeFor(c.Rect.width), c.Glyph, out m_glyphs[i]);
        }
    }

    static readonly GlyphAtlas.Entry s_missing = new(0, default, 0, 0, true);

    void DrawQuad(in UiDrawCommand c, int screenHeight)
    {
        var rect = c.Rect;
        var uv = c.Uv;
        if (c.Clipped && !UiDrawList.ClipQuad(ref rect, ref uv, c.Clip)) return;
        var texture = c.Texture is null ? m_white : m_textures(c.Texture);
        // engine v runs up, uploaded images have their top row first
        var src = c.Texture is null ? new Rectangle(0, 0, 1, 1)
            : new Rectangle(uv.x * texture.Width, (1 - uv.yMax) * texture.Height, uv.width * texture.Width, uv.height * texture.Height);
        var dst = new Rectangle(rect.x, screenHeight - rect.yMax, rect.width, rect.height);
        RL.DrawTexturePro(texture, src, dst, System.Numerics.Vector2.Zero, 0, ToRaylib(c.Color));
    }

    void DrawFreeQuad(in UiDrawCommand c, in UiFreeQuad q, int screenHeight)
    {
        var texture = c.Texture is null ? m_white : m_textures(c.Texture);
        var color = ToRaylib(c.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // raylib's quads run counter-clockwise on the top-down screen: top-left, bottom-left, bottom-right, top-right
        Corner(q.P3, q.Uv3); Corner(q.P0, q.Uv0); Corner(q.P1, q.Uv1); Corner(q.P2, q.Uv2);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(KilnEngine.Vector2 p, KilnEngine.Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.x, 1 - uv.y);
            Rlgl.Vertex2f(p.x, screenHeight - p.y);
        }
    }

    void DrawGlyph(in UiDrawCommand c, in GlyphAtlas.Entry entry, int screenHeight)
    {
        switch (PlaceGlyph(c, entry, screenHeight, out var page, out var src, out var dst))
        {
            case GlyphPlacement.Box: DrawBox(c, screenHeight); break;
            case GlyphPlacement.Drawn: RL.DrawTexturePro(page, src, dst, System.Numerics.Vector2.Zero, 0, ToRaylib(c.Color)); break;
        }
    }

    /// <summary>What a glyph command turns into: nothing to draw, a box, or an atlas rectangle drawn at <paramref name="dst"/> (top-down pixels).</summary>
    public GlyphPlacement PlaceGlyph(in UiDrawCommand c, int screenHeight, out RTexture page, out Rectangle src, out Rectangle dst)
    {
        if (c.Face is not { } face || !m_atlas.TryGet(face, GlyphAtlas.SizeFor(c.Rect.width), c.Glyph, out var entry)) entry = s_missing;
        return PlaceGlyph(c, entry, screenHeight, out page, out src, out dst);
    }

    GlyphPlacement PlaceGlyph(in UiDrawCommand c, in GlyphAtlas.Entry entry, int screenHeight, out RTexture page, out Rectangle src, out Rectangle dst)
    {
        page = default; src = dst = default;
        if (entry.Missing) return GlyphPlacement.Box;
        float px = c.Rect.width;
        int size = GlyphAtlas.SizeFor(px);
        src = entry.Source;
        if (src.Width <= 0 || src.Height <= 0) return GlyphPlacement.None;
        float k = px / size; // raster pixels to screen pixels
        float baseline = screenHeight - c.Rect.y;
        float left = c.Rect.x + entry.Left * k, top = baseline - entry.Top * k;
        // glyphs drawn at their raster size land on whole pixels, so they stay as sharp as they were drawn
        if (MathF.Abs(k - 1) < 0.01f) { left = MathF.Round(left); top = MathF.Round(top); }
        dst = new Rectangle(left, top, src.Width * k, src.Height * k);
        if (c.Clipped && !ClipDown(ref dst, ref src, c.Clip, screenHeight)) return GlyphPlacement.None;
        page = m_atlas.Page(entry.Page);
        return GlyphPlacement.Drawn;
    }

    /// <summary>The visible placeholder for text with no usable font or glyph picture.</summary>
    void DrawBox(in UiDrawCommand c, int screenHeight)
    {
        float px = c.Rect.width;
        var box = new KilnEngine.Rect(c.Rect.x + px * 0.08f, c.Rect.y, px * 0.44f, px * 0.7f);
        var uv = new KilnEngine.Rect(0, 0, 1, 1);
        if (c.Clipped && !UiDrawList.ClipQuad(ref box, ref uv, c.Clip)) return;
        RL.DrawRectangleLinesEx(new Rectangle(box.x, screenHeight - box.yMax, box.width, box.height), MathF.Max(1, px / 14), ToRaylib(c.Color));
    }

    /// <summary>Cuts a top-down destination rectangle and its source to a bottom-up clip rectangle.</summary>
    static bool ClipDown(ref Rectangle dst, ref Rectangle src, KilnEngine.Rect clip, int screenHeight)
    {
        var up = new KilnEngine.Rect(dst.X, screenHeight - dst.Y - dst.Height, dst.Width, dst.Height);
        // source rows run top-down, so flip it into the same bottom-up frame as the destination
        var uv = new KilnEngine.Rect(src.X, -src.Y - src.Height, src.Width, src.Height);
        if (!UiDrawList.ClipQuad(ref up, ref uv, clip)) return false;
        dst = new Rectangle(up.x, screenHeight - up.yMax, up.width, up.height);
        src = new Rectangle(uv.x, -uv.yMax, uv.width, uv.height);
        return true;
    }

    static RColor ToRaylib(KilnEngine.Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        m_atlas.Dispose();
    }
}

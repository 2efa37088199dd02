/*
 * Checks how materials, per-renderer overrides, headless textures and JSON material documents
 * behave. The first class works on live objects: a renderer starts on a shared material, gets a
 * private copy once its Material property is read, and can have overrides laid on top, with
 * EffectiveColor and EffectiveTexture giving the combined result. The second class feeds JSON to
 * MaterialDocument.Load, with a small resolver standing behind asset references. Both reset the
 * engine in their constructors.
 */
using KilnEngine;

namespace Kiln.Tests.Rendering;

public class MaterialTests
{
    public MaterialTests() => Engine.Reset();

    /// <summary>
    /// Assigns SharedMaterial and leaves Material alone, since reading Material would already give
    /// the renderer its own copy.
    /// </summary>
    static MeshRenderer Renderer(Material shared) { var r = new Node("r").AddComponent<MeshRenderer>(); r.SharedMaterial = shared; return r; }

    [Fact]
    public void Reading_the_own_material_copies_the_shared_one_for_that_renderer_only()
    {
        var shared = new Material("Unlit") { Color = Color.red };
        shared.SetFloat("_Strength", 2f);
        shared.EnableKeyword("_TextureMask");
        var a = Renderer(shared);
        var b = Renderer(shared);
        // This first read makes the copy. Renderer b never reads Material, so it stays on the
        // shared one.
        var own = a.Material;
        own.Color = Color.blue;
        own.SetFloat("_Strength", 3f);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);        // the copy is kept
        Assert.Same(own, a.SharedMaterial);  // and is what the renderer now uses
        Assert.Equal(Color.red, shared.Color);
        Assert.Equal(2f, shared.GetFloat("_Strength"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.True(own.IsKeywordEnabled("_TextureMask"));
        Assert.Equal("Unlit", own.ShaderName);
        Assert.Equal(Color.blue, a.EffectiveColor);
        Assert.Equal(Color.red, b.EffectiveColor);
    }

    [Fact]
    public void Overrides_win_over_the_material_without_changing_it_and_are_replaced_whole()
    {
        var shared = new Material { Color = Color.red };
        var texture = new Texture2D("t", 2, 2);
        shared.MainTexture = texture;
        var r = Renderer(shared);
        var block = new MaterialOverrides();
        block.SetColor("_Color", Color.green);
        block.SetFloat("_ID", 4);
        r.SetOverrides(block);
        block.SetColor("_Color", Color.blue); // the renderer took a copy
        Assert.Equal(Color.green, r.EffectiveColor);
        // The block holds no texture, so the material's own shows through.
        Assert.Same(texture, r.EffectiveTexture);
        Assert.Equal(Color.red, shared.Color);

        // A new block replaces the earlier one instead of merging with it: "_ID" is gone, and with
        // "_Color" gone too the effective colour falls back to the material's red.
        var only = new MaterialOverrides();
        only.SetColor("_Tint", Color.white);
        r.SetOverrides(only);
        var read = new MaterialOverrides();
        r.GetOverrides(read);
        Assert.False(read.HasProperty("_ID"));
        Assert.True(read.HasProperty("_Tint"));
        Assert.Equal(Color.red, r.EffectiveColor);

        r.SetOverrides(null);
        Assert.False(r.HasOverrides);
        // An index of 1 is out of range for this renderer, which was given a single material; it
        // throws and is not ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetOverrides(only, 1));
    }

    [Fact]
    public void An_instantiated_renderer_with_its_own_material_gets_its_own_copy()
    {
        var r = Renderer(new Material { Color = Color.red });
        // Reading Material here makes r own its material before the copy is taken, which is the
        // case under test.
        r.Material.Color = Color.green;
        var o = new MaterialOverrides();
        o.SetInt("_MaskComp", 3);
        r.SetOverrides(o);
        var copy = KilnObject.Instantiate(r);
        Assert.NotSame(r.Material, copy.Material);
        Assert.Equal(Color.green, copy.Material.Color);
        // The colours matched a moment ago; changing one side now proves the two materials are
        // separate objects in use, not just separate references.
        copy.Material.Color = Color.blue;
        Assert.Equal(Color.green, r.Material.Color);
        var read = new MaterialOverrides();
        copy.GetOverrides(read);
        Assert.Equal(3, read.GetInt("_MaskComp"));
    }

    [Fact]
    public void A_destroyed_texture_reads_as_none_and_unset_properties_read_neutral()
    {
        var m = new Material();
        var t = new Texture2D("t", 1, 1);
        m.MainTexture = t;
        KilnObject.DestroyImmediate(t);
        // Assert.Null tests the plain reference, so the getter has to return a real null and not
        // the destroyed texture object.
        Assert.Null(m.MainTexture);
        // The neutral value depends on the property: the main colour reads white, while an unknown
        // named colour reads clear.
        Assert.Equal(Color.white, m.Color);
        Assert.Equal(0f, m.GetFloat("_Nothing"));
        Assert.Equal(Color.clear, m.GetColor("_Nothing"));
    }

    [Fact]
    public void Headless_textures_keep_pixels_bottom_row_first()
    {
        var t = new Texture2D("t", 2, 2);
        t.SetPixel(1, 0, Color.red);
        // The index is y * width + x, so (1, 0) is 0 * 2 + 1 = 1. With the top row first it would
        // be 3.
        Assert.Equal(Color.red, t.GetPixels()![1]);
        Assert.Equal(Color.red, t.GetPixel(1, 0));
        // Reading outside the 2x2 area gives clear and does not throw.
        Assert.Equal(Color.clear, t.GetPixel(5, 5));
        // A 2x2 texture needs exactly four colours.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        Assert.Throws<ArgumentException>(() => new Texture2D("bad", 0, 4));
        // Three bytes are shorter than the eight-byte PNG signature.
        Assert.Throws<InvalidDataException>(() => Texture2D.FromPng("x", [1, 2, 3]));
    }
}

public class MaterialDocumentTests
{
    public MaterialDocumentTests() => Engine.Reset();

    /// <summary>
    /// Knows a single key and answers null for others, which is how a resolver reports an asset it
    /// does not have.
    /// </summary>
    sealed class Textures(Texture texture) : IAssetResolver
    {
        public object? Resolve(string key, Type wanted) => key == "Assets/Res/Textures/Mask.png" ? texture : null;
    }

    [Fact]
    public void A_material_document_sets_shader_queue_properties_textures_and_keywords()
    {
        var mask = new Texture2D("mask", 2, 2);
        var m = MaterialDocument.Load("""
            { "kind": "material", "name": "UI_Gray", "shader": "UI/Gray", "renderQueue": 3000,
              "floats": { "_Strength": 0.5 }, "ints": { "_ID": 2 }, "colors": { "_Color": [0.78, 0.78, 0.78] },
              "textures": { "_Mask": { "asset": "Assets/Res/Textures/Mask.png" } }, "keywords": [ "_TextureMask" ] }
            """, "UI_Gray.mat", new Textures(mask));
        Assert.Equal(("UI_Gray", "UI/Gray", 3000), (m.Name, m.ShaderName, m.RenderQueue));
        Assert.Equal(0.5f, m.GetFloat("_Strength"));
        Assert.Equal(2, m.GetInt("_ID"));
        // The document gives three components, so alpha is filled in as 1.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 1f), m.Color);
        Assert.Same(mask, m.GetTexture("_Mask"));
        Assert.True(m.IsKeywordEnabled("_TextureMask"));
    }

    [Fact]
    public void Bad_values_are_named_and_skipped_and_broken_documents_throw()
    {
        var lines = new List<string>();
        void OnLog(LogEntry e) => lines.Add(e.Message);
        Log.Message += OnLog;
        Material m;
        // Log.Message is static, so the handler has to come off even when Load throws; otherwise
        // it would go on collecting messages from later tests.
        try
        {
            // "_A" is text where a number belongs and "_C" has one component, too few for a
            // colour. No resolver is passed, so "nowhere.png" cannot be found. Only "_B" is
            // usable.
            m = MaterialDocument.Load("""
                { "kind": "material", "floats": { "_A": "x", "_B": 2 }, "colors": { "_C": [1] },
                  "textures": { "_T": { "asset": "nowhere.png" } } }
                """, "bad.mat");
        }
        finally { Log.Message -= OnLog; }
        Assert.Equal(2f, m.GetFloat("_B"));
        Assert.False(m.HasProperty("_A"));
        Assert.Contains(lines, l => l.Contains("'_A'") && l.Contains("bad.mat"));
        Assert.Contains(lines, l => l.Contains("'_C'"));
        Assert.Contains(lines, l => l.Contains("'nowhere.png'"));
        // A wrong kind and malformed JSON are faults of the whole document, so they throw where a
        // single bad value is only logged.
        Assert.Throws<DocumentException>(() => MaterialDocument.Load("{ \"kind\": \"template\" }", "t.mat"));
        Assert.Throws<DocumentException>(() => MaterialDocument.Load("{ nope", "n.mat"));
    }
}

/*
 * Checks the shader text format, the link from material documents to shader assets, and the order
 * of the UI draw list. ShaderDocument.Load splits a file at its "@" directives into stages, a name
 * and an optional stencil rule, and that rule takes its numbers from a material's properties when
 * asked. The last test builds a small canvas, steps the loop once and reads back the commands
 * UiSystem writes.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.Rendering;

public class ShaderDocumentTests
{
    public ShaderDocumentTests() => Engine.Reset();

    /// <summary>
    /// The stencil line gives property names for ref and comp instead of numbers, so materials
    /// sharing this shader can differ in both.
    /// </summary>
    const string Masked = """
        @name Effects/Masked
        @stencil ref=_ID comp=_MaskComp pass=keep color=on
        @vertex
        #version 330
        void main() {}
        @fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    [Fact]
    public void A_shader_file_gives_its_stages_name_and_stencil_and_the_stencil_reads_the_material()
    {
        var shader = ShaderDocument.Load(Masked, "Assets/Res/Shaders/Masked.shader");
        Assert.Equal("Effects/Masked", shader.Name);
        Assert.Contains("finalColor = vec4(1.0)", shader.Fragment);
        Assert.DoesNotContain("finalColor", shader.Vertex);
        var st = shader.Stencil!;
        var m = new Material { Shader = shader };
        Assert.Equal("Effects/Masked", m.ShaderName);
        // With neither property set, the reference falls back to 0 and the comparison to 8.
        Assert.Equal((0, 8), (st.ReferenceFor(m.Properties), st.CompareFor(m.Properties))); // untagged: always
        m.SetInt("_ID", 3);
        m.SetInt("_MaskComp", 3);
        Assert.Equal((3, 3), (st.ReferenceFor(m.Properties), st.CompareFor(m.Properties)));
        Assert.False(st.Replace);

        // Text without directives still loads: there is no vertex stage or stencil, and the name
        // is the file name without its extension.
        var plain = ShaderDocument.Load("#version 330\nvoid main() {}\n", "Plain.shader");
        Assert.Equal(("Plain", null, null), (plain.Name, plain.Vertex, plain.Stencil));
    }

    /// <summary>
    /// The rows are, in order: no fragment stage, an empty fragment stage, an unknown stencil pass,
    /// a refused blend line, and a fragment stage given twice.
    /// </summary>
    [Theory]
    [InlineData("@vertex\nvoid main() {}\n")]
    [InlineData("@fragment\n")]
    [InlineData("@stencil ref=1 comp=Equal pass=sideways\n@fragment\nx\n")]
    [InlineData("@blend add\n@fragment\nx\n")]
    [InlineData("@fragment\na\n@fragment\nb\n")]
    public void A_shader_file_that_does_not_parse_is_refused_by_name(string text)
    {
        var e = Assert.Throws<DocumentException>(() => ShaderDocument.Load(text, "Broken.shader"));
        Assert.StartsWith("Failed to load shader 'Broken.shader': ", e.Message);
    }

    sealed class Assets(Shader shader) : IAssetResolver
    {
        public object? Resolve(string key, Type wanted) => key == "Assets/Res/Shaders/Masked.shader" ? shader : null;
    }

    [Fact]
    public void A_material_document_names_its_shader_asset_and_skips_values_of_the_wrong_kind()
    {
        var log = new List<LogEntry>();
        // The += here and the -= below create separate delegates, but delegates compare by target
        // and method, so the removal finds this one.
        Log.Message += log.Add;
        try
        {
            var shader = ShaderDocument.Load(Masked, "Masked.shader");
            // "_Pair" is accepted and padded with zeros to (5, 6, 0, 0). "_Bad" is text, and 1.5
            // is not a whole number, so both are skipped.
            var m = MaterialDocument.Load("""
                { "kind": "material", "shaderAsset": { "asset": "Assets/Res/Shaders/Masked.shader" },
                  "vectors": { "_Rect": [1, 2, 3, 4], "_Pair": [5, 6], "_Bad": "wide" }, "ints": { "_ID": 1.5 } }
                """, "Masked.mat", new Assets(shader));
            Assert.Same(shader, m.Shader);
            Assert.Equal((new Vector4(1, 2, 3, 4), new Vector4(5, 6, 0, 0)), (m.GetVector("_Rect"), m.GetVector("_Pair")));
            Assert.False(m.HasProperty("_Bad") || m.HasProperty("_ID"));
            // Exactly two errors: one for each skipped value and none for the good ones.
            Assert.Equal(2, log.Count(e => e.Level == LogLevel.Error && e.Message.Contains("of material 'Masked.mat'")));
        }
        finally { Log.Message -= log.Add; }
    }

    [Fact]
    public void The_ui_draw_list_carries_effect_materials_and_places_3d_renderers_in_ui_order()
    {
        Screen.Backend = new HeadlessScreen { Width = 400, Height = 300 };
        var canvas = new Node("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var panel = new Node("Panel", typeof(RectTransform));
        panel.Transform.SetParent(canvas.Transform, false);
        var image = panel.AddComponent<Image>();
        image.Material = new Material("UI/Glow");
        var model = new Node("Model");
        model.Transform.SetParent(panel.Transform, false);
        var cube = model.AddComponent<MeshRenderer>();
        var label = new Node("Label", typeof(RectTransform));
        label.Transform.SetParent(canvas.Transform, false);
        label.AddComponent<Image>();
        Engine.Loop.Step(0.1f);

        var list = new UiDrawList();
        UiSystem.BuildDrawList(list);
        var kinds = list.Commands.ToArray().Select(c => (c.Kind, c.Material?.ShaderName, c.Renderer)).ToArray();
        // Commands follow the hierarchy depth first: the panel's image, then the cube beneath the
        // panel, then the label as the panel's later sibling. The mesh therefore falls between the
        // two quads, and an image without its own material carries null.
        Assert.Equal([(UiDrawKind.Quad, "UI/Glow", null), (UiDrawKind.Mesh, null, (Renderer)cube), (UiDrawKind.Quad, null, null)], kinds);
    }
}

/*
 * Checks that JSON documents turn into node trees, that they can be written back, and how bad
 * input is reported. DocumentLoader.LoadTemplate builds a dormant template, and
 * KilnObject.Instantiate makes the live copy whose hooks run. Widget has a field for each kind of
 * value the main document carries, and an asset resolver supplies its text. Faults confined to one
 * component or field are logged and skipped, while a broken structure throws. The last test
 * reaches the loader through PackageResources and a temporary folder.
 */
using KilnEngine;

namespace Kiln.Tests.Serialization;

public class DocumentTests
{
    public DocumentTests() { Engine.Reset(); Recorder.Journal.Clear(); }

    public enum Mood { Calm, Angry }

    public sealed class Settings { public int Count; public string Title = ""; }

    public sealed class Widget : Behaviour
    {
        public float Speed;
        public Mood Mood;
        public Vector3 Offset;
        public Node? Target;
        public Widget? Twin;
        public List<string> Tags = new();
        public Settings Options = new();
        public TextAsset? Text;
        /// <summary>
        /// Private but marked [Saved]; the document fills it by its field name, and Hidden lets the
        /// test read it.
        /// </summary>
        [Saved] int m_hidden = 0;
        public int Hidden => m_hidden;
        /// <summary>
        /// Stays empty until OnCreated runs, and then holds what the fields contained at that
        /// moment.
        /// </summary>
        public string SeenAtCreation = "";
        protected override void OnCreated() => SeenAtCreation = $"{Speed}:{Target?.Name}";
    }

    /// <summary>
    /// A parent of 0 marks the root. A "ref" may name a node (2) or a component (10, here the
    /// widget itself), and the type uses the runtime's "+" form for a nested class.
    /// </summary>
    const string Doc = """
    { "kind": "template", "name": "Thing", "nodes": [
      { "id": 1, "name": "Thing", "parent": 0, "position": [1, 2, 3],
        "components": [ { "id": 10, "type": "Kiln.Tests.Serialization.DocumentTests+Widget",
          "fields": { "Speed": 2.5, "Mood": "Angry", "Offset": [4, 5, 6], "Target": { "ref": 2 }, "Twin": { "ref": 10 },
                      "Tags": ["a", "b"], "Options": { "Count": 3, "Title": "x" }, "m_hidden": 7, "Text": { "asset": "notes" } } } ] },
      { "id": 2, "name": "Child", "parent": 1, "active": false, "rect": true, "sizeDelta": [30, 40] }
    ] }
    """;

    sealed class Assets : IAssetResolver
    {
        public object? Resolve(string key, Type wanted) => key == "notes" ? new TextAsset("notes", "hello") : null;
    }

    [Fact]
    public void A_template_loads_with_fields_references_and_assets_and_instantiates_live()
    {
        var template = DocumentLoader.LoadTemplate(Doc, "Thing", new Assets());
        Assert.Null(Node.Find("Thing")); // templates are not part of any running scene
        var w = template.GetComponent<Widget>()!;
        Assert.Equal("", w.SeenAtCreation); // and never run

        var live = KilnObject.Instantiate(template);
        var lw = live.GetComponent<Widget>()!;
        var child = live.Transform.Find("Child")!.Node;
        // Speed and the reference to the child were already in place when OnCreated ran on the
        // copy; filling them afterwards would give "0:".
        Assert.Equal("2.5:Child", lw.SeenAtCreation);
        Assert.Equal(Mood.Angry, lw.Mood);
        Assert.Equal(new Vector3(4, 5, 6), lw.Offset);
        Assert.Same(child, lw.Target);
        Assert.Same(lw, lw.Twin);
        Assert.Equal(new[] { "a", "b" }, lw.Tags);
        Assert.Equal((3, "x"), (lw.Options.Count, lw.Options.Title));
        Assert.Equal(7, lw.Hidden);
        Assert.Equal("hello", lw.Text!.Text);
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Vector2(30, 40), child.RectTransform!.SizeDelta);
        Assert.Equal(new Vector3(1, 2, 3), live.Transform.LocalPosition);
    }

    [Fact]
    public void Writing_and_reading_back_gives_the_same_hierarchy()
    {
        var template = DocumentLoader.LoadTemplate(Doc, "Thing", new Assets());
        var json = DocumentWriter.Write(template);
        var again = DocumentLoader.LoadTemplate(json, "again");
        // Equal text alone could also come from losing the same data twice, so the checks below
        // look at a loaded value and a reference.
        Assert.Equal(json, DocumentWriter.Write(again));
        var w = again.GetComponent<Widget>()!;
        Assert.Equal(2.5f, w.Speed);
        Assert.Same(again.Transform.Find("Child")!.Node, w.Target);
    }

    [Fact]
    public void Unknown_types_and_fields_are_named_in_errors_and_the_rest_loads()
    {
        var errors = new List<string>();
        void Sink(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Message += Sink;
        Node root;
        try
        {
            // One unknown component, one unknown field and one value of the wrong type stand
            // beside good data. The widget comes after the unknown component, so finding it shows
            // loading went on.
            root = DocumentLoader.LoadTemplate("""
            { "nodes": [ { "id": 1, "name": "R", "components": [
              { "type": "No.Such.Component" },
              { "type": "Kiln.Tests.Serialization.DocumentTests+Widget", "fields": { "Nope": 1, "Speed": "fast", "Mood": "Calm" } } ] } ] }
            """, "broken");
        }
        finally { Log.Message -= Sink; }
        Assert.NotNull(root.GetComponent<Widget>());
        Assert.Contains(errors, e => e.Contains("No.Such.Component"));
        Assert.Contains(errors, e => e.Contains("Nope"));
        Assert.Contains(errors, e => e.Contains("Speed"));
    }

    /// <summary>
    /// The rows are, in order: not JSON, nodes that are not a list, a parent id that does not
    /// exist, a repeated id, and two roots.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"nodes\": 3 }")]
    [InlineData("{ \"nodes\": [ { \"id\": 1, \"parent\": 9 } ] }")]
    [InlineData("{ \"nodes\": [ { \"id\": 1 }, { \"id\": 1 } ] }")]
    [InlineData("{ \"nodes\": [ { \"id\": 1 }, { \"id\": 2 } ] }")]
    public void Broken_documents_fail_with_a_clear_error(string json)
    {
        var e = Assert.Throws<DocumentException>(() => DocumentLoader.LoadTemplate(json, "bad.template"));
        Assert.Contains("bad.template", e.Message);
    }

    [Fact]
    public void Package_resources_load_templates_by_path_and_refuse_escaping_paths()
    {
        var root = Directory.CreateTempSubdirectory("kiln-res").FullName;
        try
        {
            // Resource paths are resolved under this folder, so it is set before the first Load.
            Application.PackageResourcePath = root;
            Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
            File.WriteAllText(Path.Combine(root, "Prefabs", "Box.template"), """{ "nodes": [ { "id": 1, "name": "Box" } ] }""");
            File.WriteAllText(Path.Combine(root, "readme.txt"), "text");
            // The path leaves out the ".template" extension, as "readme" below leaves out ".txt".
            var box = PackageResources.Load<Node>("Prefabs/Box");
            Assert.Equal("Box", box!.Name);
            // A second load, even without the type argument, returns the same object and not a
            // fresh template.
            Assert.Same(box, PackageResources.Load("Prefabs/Box"));
            Assert.Equal("text", PackageResources.Load<TextAsset>("readme")!.Text);
            // A path that climbs out of the root gives null, just as a missing resource does.
            Assert.Null(PackageResources.Load("../etc/passwd"));
            Assert.Null(PackageResources.Load("Prefabs/Missing"));
        }
        finally { Directory.Delete(root, true); }
    }
}

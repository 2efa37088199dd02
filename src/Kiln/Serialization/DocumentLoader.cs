/*
 * Turns a JSON document into nodes in stages. Build parses the text and has CreateNode make each
 * entry in document order: an inactive node under its parent, its transform, its components and
 * their ids. Component fields only queue up, and DocumentValues.Fill takes them once the id table
 * is complete, so a field may name an object further down. Activation comes last. LoadTemplate and
 * LoadInto differ in the scene the nodes join, and a template must have a single root.
 */
using System.Text.Json;

namespace KilnEngine;

/// <summary>
/// Builds nodes from a document (a template or a scene; the format is in src/Kiln/README.md).
/// The whole hierarchy is built inactive and filled before it is activated, so creation hooks see every field.
/// A document that is not valid JSON or has no usable structure throws <see cref="DocumentException"/>;
/// an unknown component type or member is logged with its name and the rest loads.
/// </summary>
public static class DocumentLoader
{
    /// <summary>Loads a template: a single root, kept in the asset store until instantiated.</summary>
    public static Node LoadTemplate(string json, string documentName, IAssetResolver? assets = null)
    {
        // New nodes join whichever scene is active, so BuildIn swaps in the asset store for the
        // duration and restores the former scene even when Build throws.
        var roots = Engine.Scenes.BuildIn(Engine.Scenes.AssetStore, () => Build(json, documentName, assets));
        if (roots.Count != 1)
        {
            // The rejected roots already sit in the asset store and would stay there without this.
            // With no roots the loop does nothing and the throw still follows.
            foreach (var r in roots) r.DestroyNow();
            throw new DocumentException($"Failed to load template '{documentName}': it has {roots.Count} root objects, a template needs exactly one.");
        }
        return roots[0];
    }

    /// <summary>Adds the document's root nodes to the active scene and activates them.</summary>
    public static IReadOnlyList<Node> LoadInto(Scene scene, string json, string documentName, IAssetResolver? assets = null)
        => Engine.Scenes.BuildIn(scene, () => Build(json, documentName, assets));

    static List<Node> Build(string json, string documentName, IAssetResolver? assets)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new DocumentException($"Failed to load document '{documentName}': {e.Message}", e); }
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object. An
            // empty array passes and yields no roots.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array)
                throw new DocumentException($"Failed to load document '{documentName}': it has no \"nodes\" array.");
            var ids = new Dictionary<int, KilnObject>();
            var roots = new List<Node>();
            var pending = new List<(Component Component, JsonElement Fields, string Where)>();
            // Filled in document order, which puts parents ahead of children because CreateNode
            // accepts only earlier nodes as parents; walking it backwards therefore reaches
            // children first.
            var activeFlags = new List<(Node Node, bool Active)>();
            foreach (var entry in nodes.EnumerateArray()) CreateNode(entry, documentName, ids, roots, pending, activeFlags);
            var ctx = new DocumentValues.ReadContext(documentName, ids, assets);
            foreach (var (component, fields, where) in pending) DocumentValues.Fill(component, fields, ctx, where);
            // Children first, so that a root activates last with its whole hierarchy in place.
            for (int i = activeFlags.Count - 1; i >= 0; i--) activeFlags[i].Node.SetActive(activeFlags[i].Active);
            return roots;
        }
    }

    static void CreateNode(JsonElement e, string doc, Dictionary<int, KilnObject> ids, List<Node> roots,
        List<(Component, JsonElement, string)> pending, List<(Node, bool)> activeFlags)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new DocumentException($"Failed to load document '{doc}': a node entry is not an object.");
        string name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "Node";
        bool rect = e.TryGetProperty("rect", out var r) && r.ValueKind == JsonValueKind.True;
        var node = rect ? new Node(name, typeof(RectTransform)) : new Node(name);
        // Comes before any component is added, so that none starts with its fields still unfilled.
        node.SetActive(false);
        // Active unless the entry holds a literal false; a missing key or any other value counts
        // as true.
        activeFlags.Add((node, !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False));
        if (e.TryGetProperty("id", out var id)) Register(ids, id.GetInt32(), node, doc);
        if (e.TryGetProperty("tag", out var tag)) node.Tag = tag.GetString() ?? "Untagged";
        if (e.TryGetProperty("layer", out var layer)) node.Layer = layer.GetInt32();
        // Zero means no parent, so an object with id 0 cannot be named as one.
        int parentId = e.TryGetProperty("parent", out var p) ? p.GetInt32() : 0;
        // The id table also holds components, hence the test for Node. SetParent need not keep the
        // world pose, since ReadTransform sets the local values next.
        if (parentId == 0) roots.Add(node);
        else if (ids.TryGetValue(parentId, out var parent) && parent is Node pn) node.Transform.SetParent(pn.Transform, false);
        else throw new DocumentException($"Failed to load document '{doc}': node '{name}' names parent {parentId}, which is not an earlier node.");
        ReadTransform(node.Transform, e, doc);
        if (!e.TryGetProperty("components", out var comps)) return;
        foreach (var c in comps.EnumerateArray())
        {
            var typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
            var type = TypeResolver.Find(typeName);
            // Abstract types are turned away because they cannot be created. A skipped entry, here
            // or after a failed AddComponent, registers no id and queues no fields.
            if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                Log.Error("Failed to load component '{0}' on '{1}' in '{2}': unknown component type.", typeName, name, doc);
                continue;
            }
            Component component;
            try { component = node.AddComponent(type); }
            catch (Exception ex)
            {
                Log.Error("Failed to load component '{0}' on '{1}' in '{2}': {3}", typeName, name, doc, ex.Message);
                continue;
            }
            if (c.TryGetProperty("id", out var cid)) Register(ids, cid.GetInt32(), component, doc);
            if (component is Behaviour b && c.TryGetProperty("enabled", out var en)) b.Enabled = en.ValueKind != JsonValueKind.False;
            if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                pending.Add((component, fields.Clone(), $"{type.Name} on '{name}'"));
        }
    }

    static void Register(Dictionary<int, KilnObject> ids, int id, KilnObject obj, string doc)
    {
        // Nodes and components share one id space: a node 3 and a component 3 in the same document
        // collide and end the load.
        if (!ids.TryAdd(id, obj)) throw new DocumentException($"Failed to load document '{doc}': id {id} is used twice.");
    }

    static void ReadTransform(Transform t, JsonElement e, string doc)
    {
        // Transform values are plain numbers and vectors, so they are read with an empty id table
        // and no asset resolver.
        var ctx = new DocumentValues.ReadContext(doc, new Dictionary<int, KilnObject>(), null);
        T Get<T>(string key, T fallback) => e.TryGetProperty(key, out var v) && DocumentValues.Read(v, typeof(T), ctx, $"{key} of '{t.Name}'") is T value ? value : fallback;
        if (t is RectTransform rt)
        {
            // The current values serve as fallbacks, so an omitted or unusable key keeps the
            // default, such as anchors of 0.5 and a size of 100.
            rt.AnchorMin = Get("anchorMin", rt.AnchorMin);
            rt.AnchorMax = Get("anchorMax", rt.AnchorMax);
            rt.Pivot = Get("pivot", rt.Pivot);
            rt.SizeDelta = Get("sizeDelta", rt.SizeDelta);
            rt.AnchoredPosition = Get("anchoredPosition", rt.AnchoredPosition);
            // Reading x and y back leaves the anchored position as set above; only the depth
            // changes.
            if (e.TryGetProperty("z", out var z)) rt.LocalPosition = new Vector3(rt.LocalPosition.x, rt.LocalPosition.y, z.GetSingle());
        }
        else t.LocalPosition = Get("position", Vector3.zero);
        // Euler angles win when both keys are present; "rotation" is then not read.
        if (e.TryGetProperty("euler", out _)) t.LocalEulerAngles = Get("euler", Vector3.zero);
        else t.LocalRotation = Get("rotation", Quaternion.identity);
        t.LocalScale = Get("scale", Vector3.one);
    }
}

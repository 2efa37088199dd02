namespace KilnEngine;

/// <summary>
/// The loaded scenes. One scene is active (new nodes join it); nodes marked to survive scene changes
/// live in a separate persistent scene that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    readonly List<Scene> m_scenes = new();
    int m_nextHandle;

    internal SceneManager()
    {
        Persistent = new Scene("KeepAcrossScenes", ++m_nextHandle);
        AssetStore = new Scene("Templates", ++m_nextHandle) { HoldsAssets = true };
        ActiveScene = CreateScene("Untitled");
    }

    public Scene ActiveScene { get; private set; }

    public Scene Persistent { get; }

    /// <summary>Where loaded templates live: inactive, outside every search, until instantiated.</summary>
    public Scene AssetStore { get; }

    /// <summary>Runs <paramref name="build"/> with <paramref name="scene"/> as the scene that new nodes join.</summary>
    public T BuildIn<T>(Scene scene, Func<T> build)
    {
        var before = ActiveScene;
        ActiveScene = scene;
        try { return build(); }
        finally { ActiveScene = before; }
    }

    public IReadOnlyList<Scene> Scenes => m_scenes;

    /// <summary>Raised after a scene was loaded; the bool tells whether it was loaded additively.</summary>
    public event Action<Scene, bool>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, ++m_nextHandle);
        m_scenes.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!m_scenes.Contains(scene)) throw new InvalidOperationException($"Failed to activate scene '{scene.Name}': it is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>
    /// Makes a new scene and fills it with <paramref name="populate"/>. Single mode unloads every other scene
    /// (persistent nodes stay).
    /// </summary>
    public Scene LoadScene(string name, Action<Scene> populate, bool additive = false)
    {
        var previous = m_scenes.ToList();
        var scene = CreateScene(name);
        var before = ActiveScene;
        ActiveScene = scene;
        try { populate(scene); }
        finally { if (additive) ActiveScene = before; }
        if (!additive)
        {
            ActiveScene = scene;
            foreach (var old in previous) UnloadScene(old);
        }
        SceneLoaded?.Invoke(scene, additive);
        return scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!m_scenes.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        if (ActiveScene == scene) ActiveScene = m_scenes.LastOrDefault() ?? CreateScene("Untitled");
        SceneUnloaded?.Invoke(scene);
    }

    public Scene? GetSceneByName(string name) => m_scenes.FirstOrDefault(s => s.Name == name);

    internal void MoveToPersistent(Node root)
    {
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetSceneRecursive(root, Persistent);
    }

    static void SetSceneRecursive(Node node, Scene scene)
    {
        node.Scene = scene;
        foreach (var c in node.Transform.Children) SetSceneRecursive(c.Node, scene);
    }

    /// <summary>Every live node of every loaded scene, depth first, roots in order.</summary>
    public IEnumerable<Node> AllNodes()
    {
        foreach (var scene in m_scenes.Append(Persistent).ToArray())
            foreach (var root in scene.Roots.ToArray())
                foreach (var n in Walk(root)) yield return n;
    }

    static IEnumerable<Node> Walk(Node node)
    {
        if (node.IsDestroyed) yield break;
        yield return node;
        foreach (var c in node.Transform.Children.ToArray())
            foreach (var n in Walk(c.Node)) yield return n;
    }

    internal Node? FindNode(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var n in AllNodes())
                if (n.Transform.Parent is null && n.Name == parts[0] && n.ActiveInHierarchy)
                    return parts.Length == 1 ? n : n.Transform.Find(parts[1]) is { } t && t.Node.ActiveInHierarchy ? t.Node : null;
            return null;
        }
        return AllNodes().FirstOrDefault(n => n.Name == name && n.ActiveInHierarchy);
    }

    internal void DestroyAll()
    {
        foreach (var scene in m_scenes.Append(Persistent).Append(AssetStore).ToArray())
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
    }
}

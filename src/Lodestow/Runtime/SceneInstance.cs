namespace KilnEngine.Lodestow;

/// <summary>The result of a scene load: the engine scene built from the document.</summary>
public sealed class SceneInstance(Scene scene, SceneDocument document)
{
    public Scene Scene { get; } = scene;

    public SceneDocument Document { get; } = document;
}

/*
 * Bridges scene documents and the engine's scene list: Load passes a callback that fills the new
 * scene from the document's JSON, and Unload hands that scene back.
 */
namespace KilnEngine.Lodestow;

/// <summary>Builds engine scenes from scene documents and unloads them.</summary>
public class SceneProvider
{
    public virtual SceneInstance Load(SceneDocument document, LoadSceneMode mode)
    {
        var scene = Engine.Scenes.LoadScene(document.Name,
            s => DocumentLoader.LoadInto(s, document.Json, document.Key, PackageResources.Resolver),
            additive: mode == LoadSceneMode.Additive);
        return new SceneInstance(scene, document);
    }

    public virtual void Unload(SceneInstance scene) => Engine.Scenes.UnloadScene(scene.Scene);
}

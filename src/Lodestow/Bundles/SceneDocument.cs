namespace KilnEngine.Lodestow;

/// <summary>A scene file (".kiln") as loaded from a bundle: its document text, built into a scene when loaded.</summary>
public sealed class SceneDocument : KilnObject
{
    public SceneDocument(string key, string json)
    {
        Key = key;
        Name = Path.GetFileNameWithoutExtension(key);
        Json = json;
    }

    public string Key { get; }

    public string Json { get; }
}

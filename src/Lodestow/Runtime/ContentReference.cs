namespace KilnEngine.Lodestow;

/// <summary>
/// A reference to one content item by key, set in a scene or template (<c>{"Key": "Assets/..."}</c>), that loads
/// its asset once and holds it until <see cref="ReleaseAsset"/>. Main thread only.
/// </summary>
public class ContentReference : ICloneValue
{
    ContentHandle m_handle;

    public ContentReference() { }

    public ContentReference(string key) => Key = key;

    /// <summary>The content key the reference stands for; empty when it is not set.</summary>
    public string Key { get; set; } = "";

    /// <summary>True when a key is set (whether the content has it is known only once loaded).</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(Key);

    /// <summary>The handle of the reference's own load (empty before <see cref="LoadAssetAsync"/>).</summary>
    public ContentHandle OperationHandle => m_handle;

    /// <summary>The loaded asset, or null while none has loaded.</summary>
    public object? Asset => m_handle.IsValid() && m_handle.Status == OperationStatus.Succeeded ? m_handle.Result : null;

    /// <summary>Starts the load, or answers with the running or finished one.</summary>
    public ContentHandle LoadAssetAsync()
    {
        if (!m_handle.IsValid()) m_handle = ContentSystem.LoadAssetAsync(Key, typeof(object));
        return m_handle;
    }

    /// <summary>Releases the reference's load; a later <see cref="LoadAssetAsync"/> loads again.</summary>
    public void ReleaseAsset()
    {
        if (m_handle.IsValid()) m_handle.Release();
        m_handle = default;
    }

    /// <summary>A copy refers to the same key and loads on its own.</summary>
    public object CloneFor(CloneMap map) => new ContentReference(Key);

    public override string ToString() => Key;
}

using KilnEngine;
using KilnEngine.Lodestow;

namespace Host.Tests.Script;

/// <summary>
/// Text assets by content key for the content system, answered at once; records the frame in which each load
/// started. A key registered with null bytes loads successfully with no object.
/// </summary>
public sealed class MemoryScripts : IResourceLocator, IResourceProvider
{
    readonly Dictionary<string, byte[]?> m_assets = new(StringComparer.Ordinal);

    public string LocatorId => "memory-scripts";

    public string ProviderId => "memory-scripts";

    public IEnumerable<object> Keys => m_assets.Keys;

    /// <summary>Content key and frame number of every load started, in order.</summary>
    public List<(string Key, int Frame)> Started { get; } = [];

    public MemoryScripts Add(string key, string? text)
    {
        m_assets[key] = text is null ? null : System.Text.Encoding.UTF8.GetBytes(text);
        return this;
    }

    /// <summary>The list asset that names every key given, in order.</summary>
    public MemoryScripts List(params string[] keys) =>
        Add(Game.GameDefine.ASSET_LUA_MAP_FILES_BUILD, System.Text.Json.JsonSerializer.Serialize(new { target = keys }));

    public void Install()
    {
        ContentSystem.AddResourceLocator(this);
        ContentSystem.ResourceProviders.Insert(0, this);
    }

    public bool Locate(object key, Type? type, out IList<IResourceLocation> locations)
    {
        locations = [];
        if (key is not string k || !m_assets.ContainsKey(k)) return false;
        locations.Add(new ResourceLocation(k, k, ProviderId, typeof(TextAsset)));
        return true;
    }

    public bool CanProvide(Type type, IResourceLocation location) => location.ProviderId == ProviderId;

    public void Provide(ProvideHandle handle)
    {
        var key = handle.Location.PrimaryKey;
        Started.Add((key, FrameClock.FrameCount));
        var bytes = m_assets[key];
        handle.Complete(bytes is null ? null : new TextAsset(key, bytes), true, null);
    }

    public void Release(IResourceLocation location, object? asset) { }
}

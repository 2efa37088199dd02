using System.Text.Json;

namespace KilnEngine.Lodestow;

/// <summary>
/// The manifest asset "AssetBundleManifest" of the root bundle "AssetBundles" of a plain bundle build: every
/// bundle's name and the bundles it depends on. Stored as JSON: {"bundles":{"name":["dep",...],...}}.
/// </summary>
public sealed class BundleManifest : KilnObject
{
    public const string AssetName = "AssetBundleManifest";
    public const string RootBundleName = "AssetBundles";
    public const string FileExtension = ".manifest";

    readonly SortedDictionary<string, string[]> m_bundles;

    public BundleManifest(IDictionary<string, string[]> bundles)
    {
        Name = AssetName;
        m_bundles = new SortedDictionary<string, string[]>(bundles.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> AllBundles => m_bundles.Keys;

    /// <summary>Every bundle <paramref name="bundleName"/> depends on, directly or not, nearest first; empty when unknown.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var queue = new Queue<string>();
        queue.Enqueue(bundleName);
        while (queue.Count > 0)
            if (m_bundles.TryGetValue(queue.Dequeue(), out var deps))
                foreach (var d in deps)
                    if (seen.Add(d)) { result.Add(d); queue.Enqueue(d); }
        return result.ToArray();
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new { bundles = m_bundles });

    public static BundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var map = new Dictionary<string, string[]>();
        foreach (var p in doc.RootElement.GetProperty("bundles").EnumerateObject())
            map[p.Name] = p.Value.EnumerateArray().Select(v => v.GetString() ?? "").ToArray();
        return new BundleManifest(map);
    }
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace KilnEngine.Lodestow;

/// <summary>A parsed, signature-checked catalog, ready to become a <see cref="CatalogLocator"/>.</summary>
public sealed class ContentCatalogData
{
    /// <summary>The catalog's JSON form: camel-case names, not indented.</summary>
    public static JsonSerializerOptions JsonOptions => CatalogJsonContext.Default.Options;

    ContentCatalogData(CatalogDocument document, string source)
    {
        Document = document;
        Source = source;
    }

    public CatalogDocument Document { get; }

    /// <summary>Where the catalog came from (its path or URL); the locator's id.</summary>
    public string Source { get; }

    /// <summary>
    /// Parses catalog bytes after checking their signature against <paramref name="trustedKey"/>
    /// (<see cref="ContentSystem.CatalogPublicKey"/> when null). Throws <see cref="ContentException"/> naming the
    /// source and the cause for an unsigned, forged, truncated or garbled catalog.
    /// </summary>
    public static ContentCatalogData Parse(byte[] bytes, string source, ECDsa? trustedKey = null)
    {
        var key = trustedKey ?? ContentSystem.CatalogPublicKey ?? ContentSystem.LoadPackagedCatalogKey()
            ?? throw new ContentException($"Failed to load catalog '{source}': no trusted catalog key is installed.");
        if (!CatalogSignature.Verify(bytes, key, out var error))
            throw new ContentException($"Failed to load catalog '{source}': {error}.");
        CatalogDocument? doc;
        try { doc = JsonSerializer.Deserialize(bytes, CatalogJsonContext.Default.CatalogDocument); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new ContentException($"Failed to load catalog '{source}': {e.Message}", e);
        }
        if (doc is null) throw new ContentException($"Failed to load catalog '{source}': the file holds no catalog.");
        if (Refusal(doc) is { } why) throw new ContentException($"Failed to load catalog '{source}': {why}.");
        return new ContentCatalogData(doc, source);
    }

    /// <summary>What makes a signed catalog unusable anyway: bundles without a cache identity or a SHA-256 to check.</summary>
    static string? Refusal(CatalogDocument doc)
    {
        if (doc.Bundles is null || doc.Assets is null) return "it lists no bundles or no assets";
        foreach (var b in doc.Bundles)
        {
            if (b?.Options is not { } o) return $"bundle '{b?.Key}' has no options";
            if (!IsHex(o.Hash, 32)) return $"bundle '{b.Key}' has no valid hash";
            if (!IsHex(o.Sha256, 64)) return $"bundle '{b.Key}' has no valid SHA-256";
            if (!ContentPaths.IsSafeName(o.BundleName)) return $"bundle '{b.Key}' has no plain bundle name";
            if (o.BundleSize < 0) return $"bundle '{b.Key}' has a negative size";
        }
        foreach (var a in doc.Assets)
            if (a?.Keys is null || a.Dependencies is null || a.InternalId is null) return "an asset entry is incomplete";
        return null;
    }

    static bool IsHex(string? s, int length) => s is not null && s.Length == length && s.All(Uri.IsHexDigit);

    public static ContentCatalogData Parse(string text, string source, ECDsa? trustedKey = null) =>
        Parse(Encoding.UTF8.GetBytes(text), source, trustedKey);

    /// <summary>Writes a signed catalog file's bytes.</summary>
    public static byte[] Write(CatalogDocument document, ECDsa signingKey) =>
        CatalogSignature.Sign(JsonSerializer.SerializeToUtf8Bytes(document, CatalogJsonContext.Default.CatalogDocument), signingKey);

    /// <summary>The locations of every bundle and asset; placeholders are resolved now and again when opened.</summary>
    public CatalogLocator CreateLocator(string? locatorId = null)
    {
        var map = new Dictionary<object, IList<IResourceLocation>>();
        var bundles = new Dictionary<string, IResourceLocation>(StringComparer.Ordinal);
        foreach (var b in Document.Bundles)
        {
            if (string.IsNullOrEmpty(b.Key)) throw new ContentException($"Failed to load catalog '{Source}': a bundle has no key.");
            var loc = new ResourceLocation(b.Key, RuntimeProperties.EvaluateString(b.InternalId), b.ProviderId, typeof(IAssetBundleResource), b.Options);
            bundles[b.Key] = loc;
            Add(map, b.Key, loc);
        }
        foreach (var a in Document.Assets)
        {
            var deps = new List<IResourceLocation>();
            foreach (var d in a.Dependencies)
            {
                if (!bundles.TryGetValue(d, out var dep))
                    throw new ContentException($"Failed to load catalog '{Source}': asset '{a.InternalId}' depends on unknown bundle '{d}'.");
                deps.Add(dep);
            }
            // Type names come from outside: they resolve among the loaded types only, and one that does not is the catalog's failure.
            Type? type;
            try { type = TypeResolver.Find(a.Type ?? ""); }
            catch (Exception e)
            {
                throw new ContentException($"Failed to load catalog '{Source}': asset '{a.InternalId}' names the type '{a.Type}', which does not resolve ({e.Message}).", e);
            }
            if (type is null) throw new ContentException($"Failed to load catalog '{Source}': asset '{a.InternalId}' names the type '{a.Type}', which does not resolve.");
            var primary = a.Keys.FirstOrDefault() ?? a.InternalId;
            var loc = new ResourceLocation(primary, RuntimeProperties.EvaluateString(a.InternalId), a.ProviderId, type, null, deps);
            foreach (var k in a.Keys) Add(map, k, loc);
        }
        return new CatalogLocator(locatorId ?? Source, map);
    }

    static void Add(Dictionary<object, IList<IResourceLocation>> map, string key, IResourceLocation loc)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<IResourceLocation>();
        list.Add(loc);
    }
}

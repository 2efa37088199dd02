using System.Security.Cryptography;
using System.Text.Json;

namespace KilnEngine.Lodestow;

/// <summary>
/// The signed list of a plain bundle build ("PlainBundles.json" at the package folder's root): each plain bundle's
/// SHA-256, signed like a catalog (<see cref="CatalogSignature"/>), so that a bundle opened by name is checked
/// against signed data. JSON: {"bundles":{"AssetBundles":"&lt;sha256&gt;",...},"signature":"..."}.
/// </summary>
public sealed class PlainBundleList
{
    public const string FileName = "PlainBundles.json";

    /// <summary>Larger lists are not lists of this build (a few hundred bundles take a few kilobytes).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    readonly Dictionary<string, string> m_sha256;

    PlainBundleList(Dictionary<string, string> sha256) => m_sha256 = sha256;

    /// <summary>The SHA-256 the list gives the bundle, or null when the bundle is not in the signed build.</summary>
    public string? Sha256Of(string bundleName) => m_sha256.GetValueOrDefault(bundleName);

    public static byte[] Write(IDictionary<string, string> sha256ByBundle, ECDsa key) =>
        CatalogSignature.Sign(JsonSerializer.SerializeToUtf8Bytes(new { bundles = new SortedDictionary<string, string>(sha256ByBundle, StringComparer.Ordinal) }), key);

    /// <summary>Reads and checks the list; throws <see cref="ContentException"/> naming the file and the cause.</summary>
    public static PlainBundleList Read(string path, ECDsa trustedKey)
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MaxBytes) throw new ContentException($"Failed to read plain bundle list '{path}': it is larger than {MaxBytes} bytes.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"Failed to read plain bundle list '{path}': {e.Message}", e);
        }
        if (!CatalogSignature.Verify(bytes, trustedKey, out var error)) throw new ContentException($"Failed to read plain bundle list '{path}': {error}.");
        try
        {
            using var doc = JsonDocument.Parse(CatalogSignature.SignedPart(bytes)!.Concat("}"u8.ToArray()).ToArray());
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.GetProperty("bundles").EnumerateObject()) map[p.Name] = p.Value.GetString() ?? "";
            return new PlainBundleList(map);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ContentException($"Failed to read plain bundle list '{path}': {e.Message}", e);
        }
    }
}

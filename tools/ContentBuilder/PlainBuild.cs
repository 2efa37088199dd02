/*
 * Packs the files below the chosen folders into plain bundles, then writes a root bundle with
 * their dependency manifest and a signed list of SHA-256 digests. Write makes one pass over the
 * bundles in ordinal order, gathering digests, dependencies and names as it goes. The root bundle
 * and the list come after that pass because they are made from what it gathered.
 */
using System.Security.Cryptography;
using KilnEngine.Lodestow;

namespace Selvaro.ContentBuilder;

/// <summary>
/// The plain bundle build: the files of the chosen folders in folder-named bundles (assets by file name) at the
/// root of the package folder, and the root bundle "AssetBundles" with the manifest of their dependencies.
/// </summary>
public static class PlainBuild
{
    /// <summary>
    /// Returns the bundle names in ordinal order with the root bundle last. With no folders it
    /// still writes the root bundle and the list.
    /// </summary>
    public static IReadOnlyList<string> Write(IDictionary<string, byte[]> files, IReadOnlyList<string> folders, string packageDir, ECDsa signingKey)
    {
        var sha256 = new Dictionary<string, string>(StringComparer.Ordinal);
        // The slash is trimmed and put back so that "Assets/UI" and "Assets/UI/" both work and
        // neither takes in "Assets/UIOld/a.png".
        var keys = files.Keys.Where(k => folders.Any(f => k.StartsWith(f.TrimEnd('/') + "/", StringComparison.Ordinal))).ToList();
        var byBundle = keys.GroupBy(PlainBundleNames.BundleNameOf).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var bundleOfKey = keys.ToDictionary(k => k, PlainBundleNames.BundleNameOf);
        var manifest = new Dictionary<string, string[]>();
        var written = new List<string>();
        foreach (var group in byBundle)
        {
            // Assets are stored under a shortened name, so two keys of one bundle can collide.
            // That stops the build, though bundles from earlier rounds are already on disk.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var k in group)
                if (!names.Add(PlainBundleNames.AssetNameOf(k)))
                    throw new BuildException($"Failed to build '{k}': bundle '{group.Key}' already holds an asset named '{PlainBundleNames.AssetNameOf(k)}'.");
            var bytes = BundleWriter.Write(group.Select(k => new KeyValuePair<string, byte[]>(PlainBundleNames.AssetNameOf(k), files[k])));
            ContentBuild.WriteFile(Path.Combine(packageDir, group.Key), bytes);
            sha256[group.Key] = Convert.ToHexStringLower(SHA256.HashData(bytes));
            // References to files outside the chosen folders and to the bundle itself drop out.
            // Only direct references count, sorted so that their order stays stable.
            manifest[group.Key] = group.SelectMany(k => SourceTree.AssetReferences(k, files[k]))
                .Where(bundleOfKey.ContainsKey).Select(r => bundleOfKey[r]).Where(b => b != group.Key)
                .Distinct().OrderBy(b => b, StringComparer.Ordinal).ToArray();
            written.Add(group.Key);
        }
        var root = BundleWriter.Write([new(BundleManifest.AssetName, new BundleManifest(manifest).ToJson())]);
        ContentBuild.WriteFile(Path.Combine(packageDir, BundleManifest.RootBundleName), root);
        // The root bundle's digest must be added before the list is written, or the list would not
        // cover it.
        sha256[BundleManifest.RootBundleName] = Convert.ToHexStringLower(SHA256.HashData(root));
        written.Add(BundleManifest.RootBundleName);
        WriteSignedList(Path.Combine(packageDir, PlainBundleList.FileName), sha256, signingKey);
        return written;
    }

    /// <summary>Signatures are randomised: an unchanged list keeps its previous bytes.</summary>
    static void WriteSignedList(string path, Dictionary<string, string> sha256, ECDsa key)
    {
        var signed = PlainBundleList.Write(sha256, key);
        if (File.Exists(path))
        {
            var previous = File.ReadAllBytes(path);
            var oldPart = CatalogSignature.SignedPart(previous);
            // The old file stays only if its signed part is equal and its signature verifies with
            // this key, so a changed key gives a new list.
            if (oldPart is not null && oldPart.AsSpan().SequenceEqual(CatalogSignature.SignedPart(signed)) && CatalogSignature.Verify(previous, key, out _)) return;
        }
        ContentBuild.WriteFile(path, signed);
    }
}

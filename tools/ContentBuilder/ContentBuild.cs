using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using KilnEngine.Lodestow;

namespace Selvaro.ContentBuilder;

/// <summary>
/// Builds a source tree into the package build (&lt;out&gt;/package: "aa/" with settings, catalog, hash, bundles and
/// version, plus the plain bundle build) and the CDN tree (&lt;out&gt;/cdn). The same input gives the same bytes.
/// </summary>
public static class ContentBuild
{
    public const string LuaMapFileKey = "Assets/Configs/LuaMapFile.txt";
    public const string ScriptsFolder = "Assets/Scripts/";
    public const string DefaultGroup = "default";
    public const string SchemaExtension = ".sproto";

    static readonly string s_bundleProvider = typeof(BundleProvider).FullName!;
    static readonly string s_assetProvider = typeof(BundledAssetProvider).FullName!;

    /// <summary>Runs the build; <paramref name="progress"/> hears (step description, fraction 0..1).</summary>
    /// <paramref name="remoteGroups"/> names groups that ship on the CDN only (in addition to those the config marks).
    /// <paramref name="contentVersion"/> sets the catalog's content version; without it the version of the catalog already
    /// in <paramref name="outDir"/> is kept when nothing changed and raised by one otherwise (1 for a first build).
    /// <paramref name="rollback"/> marks a deliberate publish of older content, which clients then accept.
    public static BuildResult Run(string sourceDir, string outDir, ECDsa signingKey, Action<string, double>? progress = null,
        IReadOnlyCollection<string>? remoteGroups = null, string? channel = null, BundleReuse? reuse = null, long? contentVersion = null, bool rollback = false)
    {
        reuse?.Rebuilt.Clear();
        progress?.Invoke("Reading sources", 0);
        var config = BuildConfig.Load(sourceDir);
        if (!string.IsNullOrEmpty(channel)) config.PackageVersion["channel"] = channel;
        foreach (var name in remoteGroups ?? [])
        {
            var group = config.Groups.FirstOrDefault(g => g.Name == name)
                ?? throw new BuildException($"Failed to build '{sourceDir}': there is no group '{name}' to make remote (groups: {string.Join(", ", config.Groups.Select(g => g.Name))}).");
            group.Remote = true;
        }
        var files = SourceTree.Read(sourceDir);
        files[LuaMapFileKey] = LuaMapFile(files.Keys);
        foreach (var key in files.Keys.Where(k => k.EndsWith(SchemaExtension, StringComparison.Ordinal)).ToList())
            files[key[..^SchemaExtension.Length] + ".spb"] = CompiledSchema(key, files[key]);

        var packageDir = Path.Combine(outDir, "package");
        var runtimeDir = Path.Combine(packageDir, "aa");
        var cdnDir = Path.Combine(outDir, "cdn");
        Directory.CreateDirectory(runtimeDir);
        Directory.CreateDirectory(cdnDir);

        var groups = files.Keys.GroupBy(k => GroupOf(k, config)).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var bundleOfKey = groups.SelectMany(g => g.Select(k => (Key: k, Group: g.Key))).ToDictionary(x => x.Key, x => x.Group);
        var bundles = new List<BuiltBundle>();
        int step = 0;
        foreach (var group in groups)
        {
            progress?.Invoke($"Bundle {group.Key}", 0.1 + 0.7 * step++ / Math.Max(1, groups.Count));
            var entries = group.Select(k => new KeyValuePair<string, byte[]>(k, files[k])).ToList();
            var bytes = reuse?.Write(group.Key, entries) ?? BundleWriter.Write(entries);
            var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
            var bundle = new BuiltBundle(group.Key + ".bundle", $"{group.Key}_{hash}.bundle", hash, Crc32.HashToUInt32(bytes),
                Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length, group.ToList());
            if (!IsRemote(group.Key, config)) WriteFile(Path.Combine(runtimeDir, bundle.FileName), bytes);
            WriteFile(Path.Combine(cdnDir, bundle.FileName), bytes);
            bundles.Add(bundle);
        }
        var packaged = bundles.Where(b => !IsRemote(Path.GetFileNameWithoutExtension(b.FileName), config)).ToList();
        RemoveStale(runtimeDir, packaged);
        RemoveStale(cdnDir, bundles);

        progress?.Invoke("Catalog", 0.8);
        var cdnCatalog = Path.Combine(cdnDir, $"catalog_{config.BuildNumber}.json");
        var references = files.ToDictionary(f => f.Key, f => ReferencedGroups(f.Key, f.Value, bundleOfKey));
        var cdnDoc = Catalog(config, bundles, references);
        cdnDoc.Rollback = rollback;
        cdnDoc.ContentVersion = contentVersion ?? NextContentVersion(cdnDoc, cdnCatalog);
        var catalogBytes = SignCatalog(cdnDoc, signingKey, cdnCatalog);
        var catalogHash = Convert.ToHexStringLower(MD5.HashData(catalogBytes));
        WriteFile(cdnCatalog, catalogBytes);
        WriteFile(Path.ChangeExtension(cdnCatalog, ".hash"), Encoding.ASCII.GetBytes(catalogHash));
        // Without remote groups the package carries the very catalog of the CDN.
        var packageDoc = Catalog(config, packaged, references);
        packageDoc.ContentVersion = cdnDoc.ContentVersion;
        var packageBytes = packaged.Count == bundles.Count ? catalogBytes
            : SignCatalog(packageDoc, signingKey, Path.Combine(runtimeDir, "catalog.json"));
        WriteFile(Path.Combine(runtimeDir, "catalog.json"), packageBytes);
        WriteFile(Path.Combine(runtimeDir, "catalog.hash"), Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(packageBytes))));
        WriteFile(Path.Combine(runtimeDir, RuntimeSettings.FileName), Settings(config, signingKey));
        WriteFile(Path.Combine(runtimeDir, "version.txt"), Encoding.UTF8.GetBytes(VersionText.Write(config.PackageVersion)));
        var serverVersion = Encoding.UTF8.GetBytes(VersionText.Write(config.ServerVersion));
        WriteFile(Path.Combine(cdnDir, "version.txt"), serverVersion);
        WriteSignature(Path.Combine(cdnDir, "version.txt" + DetachedSignature.Suffix), serverVersion, signingKey);

        progress?.Invoke("Plain bundles", 0.9);
        var plain = PlainBuild.Write(files, config.PlainBundleFolders, packageDir, signingKey);
        progress?.Invoke("Done", 1);
        return new BuildResult(packageDir, runtimeDir, cdnDir, catalogHash, bundles, plain);
    }

    /// <summary>The script list: every ".txt" below "Assets/Scripts/", in the list wrapper form {"target":[...]}.</summary>
    public static byte[] LuaMapFile(IEnumerable<string> keys) => JsonSerializer.SerializeToUtf8Bytes(new
    {
        target = keys.Where(k => k.StartsWith(ScriptsFolder, StringComparison.Ordinal) && k.EndsWith(".txt", StringComparison.Ordinal))
            .OrderBy(k => k, StringComparer.Ordinal).ToArray(),
    });

    /// <summary>A message schema's binary form, which the scripts' "sproto.core" reads: "Game.sproto" ships as "Game.spb" too.</summary>
    public static byte[] CompiledSchema(string key, byte[] text)
    {
        try { return Selvaro.Sproto.SprotoParser.Parse(System.Text.Encoding.UTF8.GetString(text)).ToBinary(); }
        catch (FormatException e) { throw new BuildException($"Failed to build '{key}': {e.Message}."); }
    }

    static bool IsRemote(string group, BuildConfig config) => config.Groups.Any(g => g.Name == group && g.Remote);

    static string GroupOf(string key, BuildConfig config) =>
        config.Groups.Where(g => key.StartsWith(g.Folder.TrimEnd('/') + "/", StringComparison.Ordinal))
            .OrderByDescending(g => g.Folder.Length).Select(g => g.Name).FirstOrDefault() ?? DefaultGroup;

    /// <summary>The groups of the source files a document refers to (without the sub-asset part of a key).</summary>
    static List<string> ReferencedGroups(string key, byte[] bytes, Dictionary<string, string> bundleOfKey) =>
        SourceTree.AssetReferences(key, bytes).Select(r => AssetDecoder.SplitSubAsset(r).Key)
            .Where(bundleOfKey.ContainsKey).Select(r => bundleOfKey[r]).Distinct().ToList();

    static CatalogDocument Catalog(BuildConfig config, List<BuiltBundle> bundles, Dictionary<string, List<string>> references)
    {
        var keyOfGroup = bundles.ToDictionary(b => Path.GetFileNameWithoutExtension(b.FileName), b => b.Key);
        var doc = new CatalogDocument { BuildNumber = config.BuildNumber };
        foreach (var b in bundles)
        {
            doc.Bundles.Add(new CatalogBundleEntry
            {
                Key = b.Key,
                InternalId = config.RemoteLoadPath.TrimEnd('/') + "/" + b.FileName,
                ProviderId = s_bundleProvider,
                Options = new BundleOptions { Hash = b.Hash, Crc = b.Crc, BundleName = Path.GetFileNameWithoutExtension(b.FileName), BundleSize = b.Size, Sha256 = b.Sha256 },
            });
            foreach (var asset in b.Assets)
                doc.Assets.Add(new CatalogAssetEntry
                {
                    Keys = [asset], InternalId = asset, ProviderId = s_assetProvider, Type = AssetTypeOf(asset),
                    // Its own bundle first (the provider loads from the first), then the bundles of what it refers to.
                    Dependencies = [b.Key, .. references[asset].Where(keyOfGroup.ContainsKey).Select(g => keyOfGroup[g]).Where(k => k != b.Key).OrderBy(k => k, StringComparer.Ordinal)],
                });
        }
        doc.Assets.Sort((x, y) => string.CompareOrdinal(x.InternalId, y.InternalId));
        return doc;
    }

    /// <summary>The type name the catalog records for a file, by extension.</summary>
    public static string AssetTypeOf(string key) => Path.GetExtension(key).ToLowerInvariant() switch
    {
        ".template" => "KilnEngine.Node",
        ".kiln" => typeof(SceneDocument).FullName!,
        ".png" => "KilnEngine.Texture2D",
        ".spriteatlas" => "KilnEngine.SpriteAtlas",
        ".wav" or ".ogg" or ".mp3" => "KilnEngine.AudioClip",
        ".mat" => "KilnEngine.Material",
        _ => "KilnEngine.TextAsset",
    };

    /// <summary>Signs the catalog; when the previous build wrote the same catalog, its bytes are kept so the hash stays put.</summary>
    static byte[] SignCatalog(CatalogDocument doc, ECDsa key, string previousPath)
    {
        var signed = ContentCatalogData.Write(doc, key);
        if (!File.Exists(previousPath)) return signed;
        var previous = File.ReadAllBytes(previousPath);
        var oldPart = CatalogSignature.SignedPart(previous);
        var newPart = CatalogSignature.SignedPart(signed);
        bool same = oldPart is not null && newPart is not null && oldPart.AsSpan().SequenceEqual(newPart) && CatalogSignature.Verify(previous, key, out _);
        return same ? previous : signed;
    }

    /// <summary>The previous catalog's content version when its content is the same, else one more (1 without one).</summary>
    static long NextContentVersion(CatalogDocument doc, string previousPath)
    {
        if (!File.Exists(previousPath)) return 1;
        CatalogDocument? previous;
        try { previous = JsonSerializer.Deserialize<CatalogDocument>(File.ReadAllBytes(previousPath), ContentCatalogData.JsonOptions); }
        catch (JsonException) { return 1; }
        if (previous is null) return 1;
        doc.ContentVersion = previous.ContentVersion;
        var same = JsonSerializer.Serialize(doc, ContentCatalogData.JsonOptions) == JsonSerializer.Serialize(previous, ContentCatalogData.JsonOptions);
        return same ? previous.ContentVersion : previous.ContentVersion + 1;
    }

    /// <summary>Writes a detached signature unless the one there already verifies these bytes (signatures are randomised).</summary>
    static void WriteSignature(string path, byte[] data, ECDsa key)
    {
        if (File.Exists(path) && DetachedSignature.Verify(data, File.ReadAllBytes(path), key, out _)) return;
        WriteFile(path, DetachedSignature.Sign(data, key));
    }

    static byte[] Settings(BuildConfig config, ECDsa key)
    {
        var settings = new RuntimeSettings
        {
            BuildNumber = config.BuildNumber,
            CatalogPublicKey = CatalogSignature.ExportPublicKey(key),
            CatalogLocations =
            [
                new CatalogLocationData { Key = "RemoteCatalogHash", InternalId = config.RemoteLoadPath.TrimEnd('/') + $"/catalog_{config.BuildNumber}.hash", ProviderId = typeof(TextProvider).FullName! },
                new CatalogLocationData { Key = "CachedCatalogHash", InternalId = "{" + RuntimeProperties.PersistentDataPathName + "}/com.kiln.lodestow/" + $"catalog_{config.BuildNumber}.hash", ProviderId = typeof(TextProvider).FullName! },
                new CatalogLocationData { Key = "PackageCatalog", InternalId = "{" + RuntimeProperties.RuntimePathName + "}/catalog.json", ProviderId = typeof(JsonProvider).FullName! },
            ],
        };
        return JsonSerializer.SerializeToUtf8Bytes(settings, new JsonSerializerOptions { WriteIndented = true });
    }

    static void RemoveStale(string dir, List<BuiltBundle> bundles)
    {
        var keep = bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir, "*.bundle"))
            if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
    }

    /// <summary>Writes to a temporary name and renames, and leaves an unchanged file untouched.</summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

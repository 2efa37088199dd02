using System.Text.Json;
using System.Text.Json.Nodes;

namespace Selvaro.ContentBuilder;

/// <summary>"lodestow.json" at the root of the source tree: bundle groups by folder, build number, version files.</summary>
public sealed class BuildConfig
{
    public const string FileName = "lodestow.json";

    /// <summary>Number of the content build: the CDN catalog is "catalog_&lt;n&gt;.json".</summary>
    public int BuildNumber { get; set; } = 1;

    /// <summary>Where the catalog says remote bundles live; placeholders resolve at run time.</summary>
    public string RemoteLoadPath { get; set; } = "{Game.GameDefine.ASSETS_CDN_URL}";

    /// <summary>Groups: each file goes to the group with the longest folder that holds it; the rest go to "default".</summary>
    public List<GroupConfig> Groups { get; set; } = new();

    /// <summary>Folders whose files also go into the plain bundle build ("AssetBundles" and folder-named bundles).</summary>
    public List<string> PlainBundleFolders { get; set; } = new();

    /// <summary>Entries of the packaged "aa/version.txt" (table text; nested objects become sub-tables).</summary>
    public JsonObject PackageVersion { get; set; } = new();

    /// <summary>Entries of the server "version.txt" published beside the CDN catalog.</summary>
    public JsonObject ServerVersion { get; set; } = new();

    public static BuildConfig Load(string sourceDir)
    {
        var path = Path.Combine(sourceDir, FileName);
        if (!File.Exists(path)) return new BuildConfig();
        try
        {
            return JsonSerializer.Deserialize<BuildConfig>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? new BuildConfig();
        }
        catch (JsonException e)
        {
            throw new BuildException($"Failed to read build config '{path}': {e.Message}");
        }
    }
}

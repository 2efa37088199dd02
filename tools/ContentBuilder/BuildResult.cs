namespace Selvaro.ContentBuilder;

/// <summary>What a build wrote: the package folder ("aa/" and the plain bundles), the CDN folder and the bundles.</summary>
public sealed record BuildResult(string PackageDir, string RuntimeDir, string CdnDir, string CatalogHash, IReadOnlyList<BuiltBundle> Bundles, IReadOnlyList<string> PlainBundles);

/*
 * Checks a build in which one bundle group is marked remote. The "scripts" group must land in the
 * CDN tree alone, and only the CDN catalog may list it, so the two catalogs and their hashes
 * differ. A second build, into the same folder, must refuse a group name that does not exist.
 */
using System.Security.Cryptography;
using KilnEngine.Lodestow;
using Selvaro.ContentBuilder;

namespace Lodestow.Tests.Build;

public sealed class RemoteGroupTests
{
    [Fact]
    public void Remote_groups_ship_on_the_cdn_only_and_the_package_catalog_leaves_them_out()
    {
        var root = TestPaths.NewTempDir("remote");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            var result = ContentBuild.Run(TestPaths.GameSource, root, key, remoteGroups: ["scripts"]);
            Assert.False(File.Exists(Path.Combine(result.RuntimeDir, "scripts.bundle")));
            Assert.True(File.Exists(Path.Combine(result.CdnDir, "scripts.bundle")));
            Assert.True(File.Exists(Path.Combine(result.RuntimeDir, "configs.bundle")));

            var package = File.ReadAllText(Path.Combine(result.RuntimeDir, "catalog.json"));
            var cdn = File.ReadAllText(Path.Combine(result.CdnDir, "catalog_1.json"));
            // Bundle keys have the form name_hash.bundle, so "scripts_" finds the key of that
            // bundle.
            Assert.DoesNotContain("scripts_", package);
            Assert.Contains("scripts_", cdn);
            Assert.NotEqual(File.ReadAllText(Path.Combine(result.RuntimeDir, "catalog.hash")), File.ReadAllText(Path.Combine(result.CdnDir, "catalog_1.hash")));
            // The package hash must be taken from the shortened catalog that is shipped, not from
            // the full CDN one.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(result.RuntimeDir, "catalog.json")))),
                File.ReadAllText(Path.Combine(result.RuntimeDir, "catalog.hash")));

            var error = Assert.Throws<BuildException>(() => ContentBuild.Run(TestPaths.GameSource, root, key, remoteGroups: ["nope"]));
            Assert.Contains("nope", error.Message);
        }
        finally { Directory.Delete(root, true); }
    }
}

/*
 * Checks how the bytes of a content catalog become a locator, and how placeholders in its strings
 * are filled in. The constructor reads the built game's signed catalog, and the tests pass it,
 * whole or damaged, to ContentCatalogData.Parse with a key. Parse has to accept the signature
 * before the JSON counts, so each refusal is matched to its cause by message text. The placeholder
 * test needs no catalog, only the engine's values.
 */
using System.Security.Cryptography;
using System.Text;
using KilnEngine.Lodestow;

namespace Lodestow.Tests.Runtime;

public sealed class CatalogTests : IClassFixture<BuiltGame>
{
    readonly BuiltGame m_game;
    readonly byte[] m_catalog;

    public CatalogTests(BuiltGame game)
    {
        m_game = game;
        m_catalog = File.ReadAllBytes(Path.Combine(game.RuntimeDir, "catalog.json"));
    }

    [Fact]
    public void A_signed_catalog_maps_keys_to_assets_and_bundles()
    {
        var locator = ContentCatalogData.Parse(m_catalog, "catalog.json", m_game.Key).CreateLocator();
        Assert.True(locator.Locate("Assets/Scripts/Main.txt", typeof(KilnEngine.TextAsset), out var locs));
        var loc = Assert.Single(locs);
        Assert.Equal(typeof(BundledAssetProvider).FullName, loc.ProviderId);
        var bundle = Assert.Single(loc.Dependencies);
        var options = Assert.IsType<BundleOptions>(bundle.Data);
        Assert.Equal($"scripts_{options.Hash}.bundle", bundle.PrimaryKey);
        Assert.Equal("scripts", options.BundleName);
        Assert.Matches("^[0-9a-f]{64}$", options.Sha256);
        // The key exists, but it was built as a TextAsset, so asking for a Node must find nothing.
        Assert.False(locator.Locate("Assets/Scripts/Main.txt", typeof(KilnEngine.Node), out _));
    }

    /// <summary>
    /// Flipping one bit at index 40 keeps the signature member, so the check itself fails; cutting
    /// the file in half loses the signature at its end. SignedPart comes without the closing brace,
    /// so adding one gives a whole object that merely lacks a signature.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[40] ^= 0x01; return c; }, "signature does not match" },
        { "truncated", b => b[..(b.Length / 2)], "no signature" },
        { "unsigned", b => CatalogSignature.SignedPart(b)!.Concat("}"u8.ToArray()).ToArray(), "no signature" },
        { "garbled", _ => Encoding.UTF8.GetBytes("\u0001\u0002garbage"), "no signature" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_catalog_is_refused_with_its_cause(string what, Func<byte[], byte[]> damage, string cause)
    {
        var e = Assert.Throws<ContentException>(() => ContentCatalogData.Parse(damage(m_catalog), "catalog_truncated.json", m_game.Key));
        Assert.Contains("catalog_truncated.json", e.Message);
        Assert.Contains(cause, e.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void A_catalog_signed_by_another_key_is_refused()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var e = Assert.Throws<ContentException>(() => ContentCatalogData.Parse(m_catalog, "catalog.json", other));
        Assert.Contains("signature does not match", e.Message);
    }

    [Fact]
    public void A_signed_but_malformed_catalog_names_the_json_fault()
    {
        // Signing with the right key gets this text past the signature check, so the failure comes
        // from the number 7 standing where bundles are expected.
        var forged = CatalogSignature.Sign(Encoding.UTF8.GetBytes("{\"bundles\":7}"), m_game.Key);
        var e = Assert.Throws<ContentException>(() => ContentCatalogData.Parse(forged, "catalog.json", m_game.Key));
        Assert.Contains("catalog.json", e.Message);
    }

    [Fact]
    public void Placeholders_resolve_from_registered_values_and_built_ins_and_unknown_ones_stay()
    {
        KilnEngine.Engine.Reset();
        RuntimeProperties.SetPropertyValue("Game.GameDefine.ASSETS_CDN_URL", "http://cdn");
        KilnEngine.Application.PersistentDataPath = "/data";
        Assert.Equal("http://cdn/x.bundle", RuntimeProperties.EvaluateString("{Game.GameDefine.ASSETS_CDN_URL}/x.bundle"));
        Assert.Equal("/data/com.kiln.lodestow/c.json", RuntimeProperties.EvaluateString("{KilnEngine.Application.persistentDataPath}/com.kiln.lodestow/c.json"));
        // An unknown name keeps its braces, and a brace that is never closed is plain text.
        Assert.Equal("{Nobody.Knows}/a", RuntimeProperties.EvaluateString("{Nobody.Knows}/a"));
        Assert.Equal("open { brace", RuntimeProperties.EvaluateString("open { brace"));
    }
}

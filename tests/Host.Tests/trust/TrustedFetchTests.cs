/*
 * Runs the version data and catalog downloads end to end against the dev server, with content
 * signed by a key made for each test. Publish and Cdn.Add put files on the server, FetchVersion
 * and FetchCatalog start the real coroutine and pump frames until its callback fires, and the
 * tests then look at the result and at the cache folder. A null means opposite things in the two
 * helpers: refused text for version data, but no refusal for a catalog.
 */
using System.Security.Cryptography;
using System.Text;
using Common.Utils;
using Game;
using Host.Tests.Net;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Host.Tests.Trust;

/// <summary>
/// The server's version data and catalog against the dev server: what fails a check is refused with its reason and
/// never cached, and what passes replaces the cached copy whole.
/// </summary>
public sealed class TrustedFetchTests : DownloadTestBase
{
    readonly ECDsa m_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    const string GoodVersion = "version = {\n    min_ver = \"1.0.0\",\n}\n";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // ExportParameters(false) leaves the private part out, so the client side can verify with
        // this key but not sign.
        ContentSystem.CatalogPublicKey = ECDsa.Create(m_key.ExportParameters(false));
        Directory.CreateDirectory(GameDefine.ASSET_CACHED_PATH);
    }

    public override async Task DisposeAsync()
    {
        m_key.Dispose();
        await base.DisposeAsync();
    }

    string Cached(string name) => Path.Combine(GameDefine.ASSET_CACHED_PATH, name);

    void Publish(string name, byte[] bytes, ECDsa? signer)
    {
        Cdn.Add(name, bytes);
        // A null signer publishes the data without its signature file, which is how the unsigned
        // case is made.
        if (signer is not null) Cdn.Add(name + DetachedSignature.Suffix, DetachedSignature.Sign(bytes, signer));
    }

    string? FetchVersion(string name)
    {
        // The marker tells a callback that has not run from one that delivered null, since null is
        // the answer for refused data.
        string? text = "pending";
        CoroutineController.Instance.StartTask(ServerVersionData.Fetch(Url(name), Cached("version.txt"), (_, t) => text = t));
        Frames.Until(() => text != "pending");
        return text;
    }

    public static TheoryData<string> VersionFaults => ["version_nested.txt", "version_oversize.txt", "version_unsigned.txt", "version_other_key.txt", "version_not_table_text.txt"];

    [Theory]
    [MemberData(nameof(VersionFaults))]
    public void Version_data_that_fails_a_check_is_refused_and_not_cached(string fixture)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Each case breaks one rule. The nested text opens 8001 braces, and the oversize text
        // holds MAX_BYTES letters plus its wrapping, so it is over the limit by the length of the
        // wrapping.
        var bytes = fixture switch
        {
            "version_nested.txt" => Encoding.UTF8.GetBytes("v = {" + new string('{', 8000) + new string('}', 8000) + "}"),
            "version_oversize.txt" => Encoding.UTF8.GetBytes("v = { a = \"" + new string('x', ServerVersionData.MAX_BYTES) + "\", }"),
            "version_not_table_text.txt" => "no braces at all"u8.ToArray(),
            _ => Encoding.UTF8.GetBytes(GoodVersion),
        };
        // The nested, oversize and braceless texts carry a good signature, so a bad signature
        // cannot be what gets them refused.
        Publish(fixture, bytes, fixture == "version_unsigned.txt" ? null : fixture == "version_other_key.txt" ? other : m_key);
        Assert.Null(FetchVersion(fixture));
        Assert.False(File.Exists(Cached("version.txt")));
        Assert.True(Logs.Has(LogLevel.Warning, "refused"));
    }

    [Fact]
    public void Signed_version_data_is_cached_with_its_signature_and_a_tampered_cached_copy_is_dropped()
    {
        Publish("version.txt", Encoding.UTF8.GetBytes(GoodVersion), m_key);
        Assert.Equal(GoodVersion, FetchVersion("version.txt"));
        Assert.Equal(GoodVersion, ServerVersionData.ReadCached(Cached("version.txt")));
        // The added text makes the cached bytes differ from what was signed. ReadCached then
        // returns null and deletes the signature along with the data.
        File.AppendAllText(Cached("version.txt"), "clear_cache = \"false\",");
        Assert.Null(ServerVersionData.ReadCached(Cached("version.txt")));
        Assert.False(File.Exists(Cached("version.txt")));
        Assert.False(File.Exists(Cached("version.txt" + DetachedSignature.Suffix)));
    }

    byte[] Catalog(long contentVersion, bool rollback = false) =>
        ContentCatalogData.Write(new CatalogDocument { BuildNumber = 1, ContentVersion = contentVersion, Rollback = rollback }, m_key);

    string? FetchCatalog(byte[] served, string? claimedHash = null)
    {
        Cdn.Add("catalog_1.json", served);
        string? refusal = "pending";
        // Without a claimed hash the catalog is announced with the true MD5 of the served bytes,
        // so the hash check passes and a later check has to decide.
        var hash = claimedHash ?? Convert.ToHexStringLower(MD5.HashData(served));
        CoroutineController.Instance.StartTask(CatalogStore.Fetch(Url("catalog_1.json"), hash, Cached("catalog_1.json"), Cached("catalog_1.hash"), null, (_, why) => refusal = why));
        Frames.Until(() => refusal != "pending");
        return refusal;
    }

    [Fact]
    public void Catalogs_rise_in_content_version_an_older_one_is_refused_unless_marked_rollback_and_a_refusal_keeps_the_pair()
    {
        Assert.Null(FetchCatalog(Catalog(5)));
        Assert.Equal(5, ContentTrust.HighestAccepted);
        string Pair() => Convert.ToHexString(File.ReadAllBytes(Cached("catalog_1.json"))) + File.ReadAllText(Cached("catalog_1.hash"));
        // Snapshot of the catalog and its hash file together, compared after the three refusals to
        // show that neither was touched.
        var pair = Pair();

        Assert.Contains("older than version 5", FetchCatalog(Catalog(4)));                       // catalog_older_signed
        Assert.Contains("does not match its hash", FetchCatalog(Catalog(6), new string('0', 32))); // catalog_hash_mismatch
        // The hash is computed over the 40 remaining bytes and matches, so the cut is caught by
        // the missing signature.
        Assert.Contains("no signature", FetchCatalog(Catalog(6)[..40]));                         // catalog_truncated
        Assert.Equal(pair, Pair());
        Assert.Empty(Directory.GetFiles(GameDefine.ASSET_CACHED_PATH, "*.tmp"));

        // Version 3 is below the floor of 5 and would be refused like version 4 above if it were
        // not marked as a rollback.
        Assert.Null(FetchCatalog(Catalog(3, rollback: true)));
        Assert.Equal(5, ContentTrust.HighestAccepted); // a rollback is a local choice of the deployment, not a new floor
        Assert.Null(FetchCatalog(Catalog(6)));
        Assert.Equal(6, ContentTrust.HighestAccepted);
    }
}

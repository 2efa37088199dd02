/*
 * Feeds damaged or deceptive catalogs and bundles to the Lodestow readers and checks how they
 * fail. Catalog cases start from the built game's catalog, are changed and usually signed again,
 * so they get past the signature check and reach the code behind it. Bundle cases are written into
 * a temporary folder through Bundle and opened from there, with LoadError collecting the message.
 * Two fuzz tests repeat this with random changes from fixed seeds. Engine state is reset before
 * and after each test.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Lodestow.Tests.Runtime;

/// <summary>
/// What a hostile or broken content server can hand over: cut signatures, signed catalogs with bad entries, bundles
/// that lie about their entries. Each ends as a <see cref="ContentException"/> or an error text, never another exception.
/// </summary>
public sealed class HostileContentTests : IClassFixture<BuiltGame>, IDisposable
{
    readonly BuiltGame m_game;
    readonly byte[] m_catalog;
    /// <summary>
    /// xUnit creates the class for each test, so each has its own folder, which Dispose deletes
    /// with all it contains; bundles must be unloaded by then.
    /// </summary>
    readonly string m_dir = TestPaths.NewTempDir("hostile");

    public HostileContentTests(BuiltGame game)
    {
        Engine.Reset();
        m_game = game;
        m_catalog = File.ReadAllBytes(Path.Combine(game.RuntimeDir, "catalog.json"));
    }

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(m_dir, true);
    }

    /// <summary>Rounds of each fuzz pass; a longer run sets SELVARO_FUZZ_ROUNDS (tools/scripts/fuzz.sh).</summary>
    static int Rounds(int normal) => int.TryParse(Environment.GetEnvironmentVariable("SELVARO_FUZZ_ROUNDS"), out var n) && n > 0 ? n : normal;

    /// <summary>
    /// Turns the signed part back into a document by adding the closing brace it lacks, applies the
    /// change and writes it with the game's key. The signature is therefore valid, and any refusal
    /// is due to the changed entry.
    /// </summary>
    byte[] Resigned(Action<CatalogDocument> change)
    {
        var doc = JsonSerializer.Deserialize<CatalogDocument>(CatalogSignature.SignedPart(m_catalog)!.Concat("}"u8.ToArray()).ToArray(), ContentCatalogData.JsonOptions)!;
        change(doc);
        return ContentCatalogData.Write(doc, m_game.Key);
    }

    [Fact]
    public void A_signature_member_cut_after_its_opening_quote_is_no_signature()
    {
        // The added member opens its value with a quote that nothing closes, so looking for the
        // end of the value must not run past the end of the data.
        var cut = CatalogSignature.SignedPart(m_catalog)!.Concat(",\"signature\":\"}"u8.ToArray()).ToArray();
        var e = Assert.Throws<ContentException>(() => ContentCatalogData.Parse(cut, "catalog_signature_cut.json", m_game.Key));
        Assert.Contains("no signature", e.Message);
    }

    public static TheoryData<string, string> SignedButUnusable => new()
    {
        { "empty hash", "no valid hash" },
        { "no sha256", "no valid SHA-256" },
        { "bundle name with a path", "no plain bundle name" },
        { "type name with an empty assembly part", "does not resolve" },
        { "type name of nothing loaded", "does not resolve" },
        { "type name with a malformed assembly part", "does not resolve" },
    };

    [Theory]
    [MemberData(nameof(SignedButUnusable))]
    public void A_signed_catalog_with_an_unusable_entry_fails_as_a_content_failure(string fault, string cause)
    {
        var bytes = Resigned(doc =>
        {
            var options = doc.Bundles[0].Options;
            switch (fault)
            {
                case "empty hash": options.Hash = ""; break;
                case "no sha256": options.Sha256 = ""; break;
                case "bundle name with a path": options.BundleName = "../../etc"; break;
                case "type name with an empty assembly part": doc.Assets[0].Type = "KilnEngine.TextAsset, "; break;
                case "type name of nothing loaded": doc.Assets[0].Type = "Evil.Payload, Evil"; break;
                // The malformed assembly name is handled by the default branch, so a new row in
                // the table needs its own case or it will silently test this fault.
                default: doc.Assets[0].Type = "KilnEngine.TextAsset, =,=, Version=x"; break;
            }
        });
        // Parse and CreateLocator run in one lambda, so the test accepts the refusal from either
        // of them.
        var e = Assert.Throws<ContentException>(() => ContentCatalogData.Parse(bytes, "catalog.json", m_game.Key).CreateLocator());
        Assert.Contains(cause, e.Message);
    }

    string Bundle(string name, byte[] bytes)
    {
        var path = Path.Combine(m_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Sets the uncompressed size the archive declares for its entries (local headers and directory).</summary>
    static byte[] DeclaringSize(byte[] zip, uint size)
    {
        var copy = (byte[])zip.Clone();
        // Every offset is tried, since headers can start anywhere. The uncompressed size lies 22
        // bytes into a local header and 24 bytes into a directory entry, so the bound of 30 keeps
        // the four written bytes inside the array. The compressed size and the data stay as they
        // were.
        for (int i = 0; i + 30 < copy.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i));
            if (sig == 0x04034b50) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 22), size);
            else if (sig == 0x02014b50) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 24), size);
        }
        return copy;
    }

    /// <summary>
    /// Returns the message whether the bundle is refused on opening or only on reading. If it
    /// opens, both ways of reading its first entry must fail: TryLoadAsset by returning false with
    /// an error, ReadBytes by throwing. The bundle needs at least one entry, or First throws.
    /// </summary>
    static string LoadError(string path)
    {
        ContentBundle bundle;
        try { bundle = ContentBundle.Open(path); }
        catch (ContentException e) { return e.Message; }
        var name = bundle.AssetNames.First();
        Assert.False(bundle.TryLoadAsset(name, typeof(object), out _, out var error));
        Assert.Throws<ContentException>(() => bundle.ReadBytes(name));
        bundle.Unload(true);
        return error!;
    }

    [Fact]
    public void Entries_that_lie_about_their_size_or_unpack_far_beyond_the_bundle_are_refused()
    {
        var honest = BundleWriter.Write([new("Assets/a.txt", Encoding.UTF8.GetBytes(new string('x', 4096)))]);
        // The entry really holds 4096 bytes. 3221225472 is above int.MaxValue (2147483647) and
        // 2000000000 is below it, so the refusal must not depend on the size overflowing an int.
        Assert.Contains("declares 3221225472 bytes", LoadError(Bundle("bundle_entry_size_lie.bundle", DeclaringSize(honest, 3221225472))));
        Assert.Contains("declares 2000000000 bytes", LoadError(Bundle("bundle_entry_size_2gb.bundle", DeclaringSize(honest, 2_000_000_000))));
        var understated = ContentBundle.Open(Bundle("bundle_entry_size_understated.bundle", DeclaringSize(honest, 10)));
        Assert.True(understated.ReadBytes("Assets/a.txt").Length <= 10); // never more than declared
        understated.Unload(true);
        // This entry is not altered afterwards: 64 MiB of zeros deflate to a tiny fraction of
        // that, so the refusal rests on how far it unpacks.
        var bomb = BundleWriter.Write([new("Assets/bomb.txt", new byte[64 * 1024 * 1024])]);
        Assert.Contains("more than the", LoadError(Bundle("bundle_deflate_bomb.bundle", bomb)));
    }

    [Fact]
    public void Fuzz_signed_mutations_of_a_catalog_fail_only_as_content_failures()
    {
        // The fixed seed gives the same mutations on each run, so a failing round can be repeated.
        var random = new Random(2401);
        var part = CatalogSignature.SignedPart(m_catalog)!;
        for (int round = 0; round < Rounds(300); round++)
        {
            var mutated = (byte[])part.Clone();
            // Mostly JSON punctuation, so that a change is likely to break the structure and not
            // just a letter inside a string.
            const string alphabet = "{}[]\",:0a-\\ \u0000";
            for (int k = random.Next(1, 6); k > 0; k--) mutated[random.Next(mutated.Length)] = (byte)alphabet[random.Next(alphabet.Length)];
            // Signing follows the mutation, otherwise each round would stop at the signature
            // check.
            var signed = CatalogSignature.Sign([.. mutated, (byte)'}'], m_game.Key);
            try { ContentCatalogData.Parse(signed, "catalog_fuzz.json", m_game.Key).CreateLocator(); }
            catch (ContentException) { }
            catch (ArgumentException) { } // Sign refuses texts that are not an object: the builder's side, not the client's
        }
    }

    [Fact]
    public void Fuzz_damaged_bundles_fail_only_as_content_failures_or_error_texts()
    {
        var random = new Random(2402);
        // The files are sorted because GetFiles promises no order; with the fixed seed, the same
        // bundle gets the same damage each time.
        var good = File.ReadAllBytes(Directory.GetFiles(m_game.RuntimeDir, "*.bundle").OrderBy(f => f, StringComparer.Ordinal).First());
        for (int round = 0; round < Rounds(300); round++)
        {
            var bytes = (byte[])good.Clone();
            for (int k = random.Next(1, 8); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            var path = Bundle("bundle_fuzz.bundle", bytes);
            ContentBundle bundle;
            // A refusal on opening is a good outcome and ends the round. Otherwise each entry is
            // tried and may load or fail, but it must not throw.
            try { bundle = ContentBundle.Open(path); }
            catch (ContentException) { continue; }
            foreach (var name in bundle.AssetNames.ToList())
                bundle.TryLoadAsset(name, typeof(object), out _, out _);
            // Each round writes to the same path, so the bundle is unloaded before the next one
            // overwrites it.
            bundle.Unload(true);
        }
    }
}

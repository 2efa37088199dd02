/*
 * Checks how ResManager answers sprite atlas requests over a built package: which quality variant
 * is picked, whether a preload is reused, and which keys the catalog knows. The package is shared
 * by the class, but each test opens its own HostContent on it. ResManager and QualitySettings are
 * process-wide, so the tests set the values they depend on.
 */
using Common.Utils;
using KilnEngine;

namespace Host.Tests.Content;

public sealed class SpriteAtlasTests : IClassFixture<BuiltPackage>, IDisposable
{
    readonly HostContent m_content;
    readonly ResManager m_res = ResManager.Instance;

    public SpriteAtlasTests(BuiltPackage package) => m_content = new HostContent(package);

    public void Dispose()
    {
        // The level is static and would leak into later tests, so the last named level is put
        // back.
        QualitySettings.Level = QualitySettings.Names.Count - 1;
        m_content.Dispose();
    }

    /// <summary>
    /// The low variant applies while quality is at or below the threshold: with 1, levels 0 and 1
    /// give Main_LOW and 2 gives Main. No level reaches -1, so that threshold turns it off. Solo
    /// has no _LOW key, and the expected answer is null.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Main", "Main_LOW")]
    [InlineData(1, 1, "Main", "Main_LOW")]
    [InlineData(1, 2, "Main", "Main")]
    [InlineData(-1, 0, "Main", "Main")]
    [InlineData(1, 0, "Solo", null)]
    public void Requests_pick_the_low_variant_on_low_quality_when_it_exists(int threshold, int quality, string requested, string? loaded)
    {
        m_res.SetLowSpriteAtlasQualityLevel(threshold);
        QualitySettings.Level = quality;
        var answers = new List<SpriteAtlas?>();
        SpriteAtlasManager.RequestAtlas(requested, answers.Add);
        // Assert.All passes on an empty list, so an unanswered request must be caught here.
        Assert.NotEmpty(answers);
        Assert.All(answers, a => Assert.Equal(loaded, a?.Name));
    }

    [Fact]
    public void A_preload_is_shared_by_a_later_asynchronous_request()
    {
        m_res.Sync = false;
        QualitySettings.Level = 2; // above the threshold: no low-quality variant
        var runner = CoroutineController.Instance;
        runner.StartTask(m_res.PreloadSpriteAltas("Main"));
        bool loaded = false;
        // Loading the same key under another owner tells the test when the atlas is ready.
        m_res.LuaAPI_ALoadSync(string.Format(ResManager.SpriteAtlasKeyFormat, "Main"), "probe", _ => loaded = true);
        HostContent.FramesUntil(() => loaded);
        SpriteAtlas? got = null;
        m_res.LoadSpriteAtlas(a => got = a, "Main");
        Assert.Equal("Main", got?.Name); // served at once by the preloaded record
        Assert.Equal(2, got!.SpriteCount);
        // Both holds are released, the preload's and the probe's.
        m_res.AUnload("Main");
        m_res.AUnload("probe");
    }

    [Fact]
    public void Asset_exists_only_for_keys_a_registered_catalog_has()
    {
        Assert.True(ResManager.AssetExists("Assets/Res/SpriteAltas/Main_LOW.spriteatlas"));
        Assert.False(ResManager.AssetExists("Assets/Res/SpriteAltas/Solo_LOW.spriteatlas"));
    }
}

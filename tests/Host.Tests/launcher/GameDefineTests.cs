/*
 * Exercises GameDefine, which turns version data into a gateway list, languages and version
 * properties. GameDefine, Application and DeploymentSettings hold static state, so the constructor
 * saves what it replaces, points the package path at a temp folder and clears the parsed version
 * data, and Dispose undoes this. A test writes version text through Packaged, or assigns TarStr
 * for the server's table, and then reads properties. The text has to be in place before the first
 * read that should see it, because a parsed table is kept until VersionInfo.Reset.
 */
using Game;
using Host.Tests.Net;
using KilnEngine;

namespace Host.Tests.Launcher;

/// <summary>Version data and the values derived from it; each test writes its own packaged "aa/version.txt".</summary>
public sealed class GameDefineTests : IDisposable
{
    readonly TempFolder m_package = new();
    readonly string m_savedPackagePath = Application.PackageAssetPath;
    readonly string m_savedLanguage = Application.SystemLanguage;
    readonly DeploymentSettings m_savedSettings = DeploymentSettings.Current;

    public GameDefineTests()
    {
        Application.PackageAssetPath = m_package.Path;
        // Without this, a table parsed by an earlier test would still answer, and the new package
        // folder would not be read.
        GameDefine.VersionInfo.Reset();
        var settings = Path.Combine(m_package.Path, "settings.json");
        // The host differs from list to list, so the address that GameDefine.CDN returns shows
        // which list was chosen.
        File.WriteAllText(settings, """
            { "Gateway": { "Dev": ["http://dev/update_addr?"], "Pub": ["http://pub/update_addr?"],
                           "Mid": ["http://mid/update_addr?"], "Myket": ["http://myket/update_addr?"] } }
            """);
        DeploymentSettings.Current = DeploymentSettings.Load(settings, new Dictionary<string, string?>());
    }

    public void Dispose()
    {
        Application.PackageAssetPath = m_savedPackagePath;
        Application.SystemLanguage = m_savedLanguage;
        DeploymentSettings.Current = m_savedSettings;
        // The table parsed from this test's folder must not outlive the folder, or later tests
        // would read its values.
        GameDefine.VersionInfo.Reset();
        m_package.Dispose();
    }

    void Packaged(string text) => m_package.File("aa/version.txt", System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Without a matching gate server IsDebug stays true and Dev wins: row one has no gateway, row
    /// six names one missing from gatelist, and the last row is cut off. Once isDebug is false,
    /// quoted or not, Myket and middleeast get their own lists and other channels get Pub. The
    /// unquoted True in row five does not count as true, so that row ends in Pub.
    /// </summary>
    [Theory]
    [InlineData("v = { [\"channel\"] = \"Myket\", }", "http://dev/update_addr?")]
    [InlineData("v = { [\"channel\"] = \"Myket\", gateway = \"g\", gatelist = { g = { isDebug = \"false\", }, }, }", "http://myket/update_addr?")]
    [InlineData("v = { channel = \"middleeast\", gateway = \"g\", gatelist = { g = { isDebug = false, }, }, }", "http://mid/update_addr?")]
    [InlineData("v = { channel = \"TouTiao\", gateway = \"g\", gatelist = { g = { isDebug = false, }, }, }", "http://pub/update_addr?")]
    [InlineData("v = { channel = \"Tap\", gateway = \"g\", gatelist = { g = { isDebug = True, }, }, }", "http://pub/update_addr?")]
    [InlineData("v = { channel = \"Tap\", gateway = \"other\", gatelist = { g = { isDebug = false, }, }, }", "http://dev/update_addr?")]
    [InlineData("v = { channel = \"Tap\", gateway = \"g\", ", "http://dev/update_addr?")]
    public void The_gateway_list_follows_debug_first_then_the_channel(string versionText, string gateway)
    {
        Packaged(versionText);
        Assert.Equal([gateway], GameDefine.CDN);
    }

    [Fact]
    public void Without_version_data_every_property_answers_its_default()
    {
        Assert.Equal(("Default", "1.1.9", "1", "1032", "", false), (GameDefine.VersionInfo.Channel, GameDefine.VersionInfo.AppVer,
            GameDefine.VersionInfo.AppVerCode, GameDefine.VersionInfo.ResVer, GameDefine.VersionInfo.IOSAppID, GameDefine.VersionInfo.EnableUpdate));
        Assert.Equal(("cn_dev", "iphone", "uqa", true), (GameDefine.VersionInfo.Locale, GameDefine.VersionInfo.Device,
            GameDefine.VersionInfo.Platform, GameDefine.VersionInfo.IsDebug));
        Assert.Null(GameDefine.VersionInfo.LocVer);
        Assert.Null(GameDefine.VersionInfo.CurGateServer);
        Assert.Equal(("1.1.9", true, true, false), (GameDefine.VersionInfo.NewVer, GameDefine.VersionInfo.ClearCache,
            GameDefine.VersionInfo.CustomDownloader, GameDefine.VersionInfo.EnableIOSCheck));

        Packaged("v = { channel = \"Tap\", }"); // a file that appears later is read on the next look
        Assert.Equal("Tap", GameDefine.VersionInfo.Channel);
    }

    [Fact]
    public void Malformed_version_data_is_logged_once_and_gives_the_defaults()
    {
        using var log = new LogCapture();
        Packaged("version = { [\"channel\"] = \"Tap\",");
        Assert.Equal(("Default", true), (GameDefine.VersionInfo.Channel, GameDefine.VersionInfo.IsDebug));
        // The second read shows that the failed parse is remembered: parsing again would log a
        // second entry and break the Single check below.
        Assert.Equal("Default", GameDefine.VersionInfo.Channel);
        Assert.Single(log.Entries, e => e.Message.StartsWith("Version data is malformed"));
    }

    [Fact]
    public void The_packaged_table_is_read_once_and_booleans_are_case_sensitive()
    {
        Packaged("-- packaged\nversion = {\n  [\"app_ver\"] = \"2.0.1\",\n  [\"enable_update\"] = True,\n  [\"min_ver\"] = \"1.5\",\n}\n");
        Assert.Equal("2.0.1", GameDefine.VersionInfo.AppVer);
        // The file says True with a capital, which is not accepted as true, so the property
        // answers false.
        Assert.False(GameDefine.VersionInfo.EnableUpdate);
        // LocVer takes its value from min_ver in the packaged table; SerVer reads the same key
        // from the server's table.
        Assert.Equal("1.5", GameDefine.VersionInfo.LocVer);
        // A table that was read successfully is cached, so rewriting the file changes nothing
        // until Reset. A missing file is not cached in this way and is looked for again.
        Packaged("version = { [\"app_ver\"] = \"9.9.9\", }");
        Assert.Equal("2.0.1", GameDefine.VersionInfo.AppVer);
    }

    [Fact]
    public void Res_ver_and_date_try_the_server_first_and_the_server_table_is_kept()
    {
        Packaged("v = { res_ver = \"1040\", date = \"20260101\", }");
        Assert.Equal("1040", GameDefine.VersionInfo.ResVer);
        GameDefine.VersionInfo.TarStr = "s = { date = \"20261224\", clear_cache = \"false\", min_ver = \"1.2\", }";
        // The server's table has a date but no res_ver, so Date comes from the server while ResVer
        // falls back to the packaged 1040.
        Assert.Equal(("1040", "20261224", false, "1.2"), (GameDefine.VersionInfo.ResVer, GameDefine.VersionInfo.Date,
            GameDefine.VersionInfo.ClearCache, GameDefine.VersionInfo.SerVer));
        // The server's table was already parsed by the reads above, so this new text is not picked
        // up and ResVer stays 1040 instead of becoming 2000.
        GameDefine.VersionInfo.TarStr = "s = { res_ver = \"2000\", }";
        Assert.Equal("1040", GameDefine.VersionInfo.ResVer);
    }

    /// <summary>
    /// An unsupported or empty device language falls back to English. The middleeast channel fixes
    /// both names, whereas Myket fixes only the full one: with a German device its short name is
    /// still "de" although the full name is "Iran".
    /// </summary>
    [Theory]
    [InlineData("Default", "Chinese", "cn", "ChineseSimplified")]
    [InlineData("Default", "ChineseTraditional", "tc", "ChineseTraditional")]
    [InlineData("Default", "Thai", "en", "English")]
    [InlineData("Default", "", "en", "English")]
    [InlineData("Default", "German", "de", "German")]
    [InlineData("middleeast", "German", "fa", "Iran")]
    [InlineData("Myket", "German", "de", "Iran")]
    public void Languages_come_from_the_device_unless_the_channel_fixes_them(string channel, string device, string simple, string full)
    {
        Packaged($"v = {{ channel = \"{channel}\", }}");
        Application.SystemLanguage = device;
        Assert.Equal((simple, full), (GameDefine.SimpleLanguage, GameDefine.FullLanguage));
    }

    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("2.10.0", 21000)]
    [InlineData("1.2.3.4", 10207)]
    [InlineData("v7", 70000)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Version_values_weigh_the_runs_of_digits(string? version, long value)
    {
        Assert.Equal(value, GameDefine.GetVersionValue(version));
    }

    [Fact]
    public void The_cache_path_sits_in_the_persistent_data_folder()
    {
        Assert.Equal(Application.PersistentDataPath + "/com.kiln.lodestow", GameDefine.ASSET_CACHED_PATH);
    }
}

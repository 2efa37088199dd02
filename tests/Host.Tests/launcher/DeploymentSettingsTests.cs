/*
 * Checks that DeploymentSettings.Load lays a dictionary of environment values over a JSON file,
 * one value at a time. Each test passes its own dictionary, so the real process environment plays
 * no part in the result. Besides the merge, the tests cover values absent from both sources, a
 * file that cannot be read, and the settings file that ships with the app.
 */
using Game;
using Host.Tests.Net;

namespace Host.Tests.Launcher;

public class DeploymentSettingsTests
{
    [Fact]
    public void The_environment_overrides_the_file_value_by_value()
    {
        using var dir = new TempFolder();
        var file = dir.File("appsettings.json", """
            { "Http": { "CipherKey": "from-file", "CipherIV": "iv-from-file" },
              "Gateway": { "Dev": ["http://a/update_addr?", "http://b/update_addr?"] },
              "Store": { "Tap": "http://tap" } }
            """u8.ToArray());
        // A name is the SELVARO_ prefix plus the JSON path joined by double underscores, and a
        // number selects a list element: Gateway__Dev__1 replaces the second address and leaves
        // the first from the file. The OTHER_ entry lacks the prefix, so the file's CipherIV
        // stays.
        var env = new Dictionary<string, string?>
        {
            ["SELVARO_Http__CipherKey"] = "from-env",
            ["SELVARO_Gateway__Dev__1"] = "http://c/update_addr?",
            ["OTHER_Http__CipherIV"] = "ignored",
        };
        var settings = DeploymentSettings.Load(file, env);
        Assert.Equal(("from-env", "iv-from-file"), (settings.CipherKey, settings.CipherIV));
        Assert.Equal(["http://a/update_addr?", "http://c/update_addr?"], settings.Gateways("Dev"));
        Assert.Equal("http://tap", settings.StorePage("Tap"));
        Assert.Equal("", settings.StorePage("Nowhere"));
        Assert.Empty(settings.Gateways("Pub"));
        Assert.DoesNotContain("from-env", settings.ToString());
    }

    [Theory]
    [InlineData("{ \"Http\": ")]
    [InlineData(null)]
    public void A_malformed_or_missing_file_is_logged_and_the_environment_still_applies(string? content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var file = Path.Combine(dir.Path, "appsettings.json");
        // Null content leaves the file uncreated, so both rows must end in the same log entry and
        // the same fallback to the environment.
        if (content is not null) File.WriteAllText(file, content);
        var settings = DeploymentSettings.Load(file, new Dictionary<string, string?> { ["SELVARO_Http__CipherIV"] = "env-iv" });
        Assert.Equal(("", "env-iv"), (settings.CipherKey, settings.CipherIV));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Failed to read deployment settings '" + file + "'"));
    }

    [Fact]
    public void The_shipped_development_settings_point_at_the_loopback_gateway()
    {
        // The walk starts in the build output and climbs to the folder that holds the solution
        // file, so the test has to run from somewhere below it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Selvaro.slnx"))) root = root.Parent!;
        var file = Path.Combine(root.FullName, "src", "App", "appsettings.json");
        var settings = DeploymentSettings.Load(file, new Dictionary<string, string?>());
        foreach (var list in new[] { "Dev", "Pub", "TouTiao", "Mid", "Myket" })
            Assert.Equal(["http://127.0.0.1:9984/update_addr?"], settings.Gateways(list));
        Assert.Equal((32, 16), (settings.CipherKey.Length, settings.CipherIV.Length));
    }
}

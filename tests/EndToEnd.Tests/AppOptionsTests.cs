/*
 * Tests AppOptions without starting the app. The stored help text must equal the one generated
 * from the flag table, bad arguments must give null and a reason, and good ones must set their
 * options.
 */
using EndToEnd.Tests.Harness;
using KilnEngine;
using Selvaro.App;

namespace EndToEnd.Tests;

/// <summary>The app's flag table: parsing, and the help that ./run prints before any build.</summary>
public sealed class AppOptionsTests
{
    static string HelpFile => Path.Combine(Repo.Root, "src", "App", "help.txt");

    [Fact]
    public void The_help_file_is_the_one_the_flag_table_makes()
    {
        // In approve mode the file is rewritten before the comparison, so the test accepts the
        // current text and the changed file is left in the source tree.
        if (Environment.GetEnvironmentVariable("SELVARO_APPROVE") == "1") File.WriteAllText(HelpFile, AppOptions.Help);
        Assert.True(File.ReadAllText(HelpFile) == AppOptions.Help,
            $"src/App/help.txt is not what the flag table makes (after adding a flag or a scene, accept it with SELVARO_APPROVE=1 dotnet test tests/EndToEnd.Tests --filter AppOptions):\n{AppOptions.Help}");
        // Equality alone would pass if the generated help itself left out a flag or scene, so each
        // name is looked up too.
        foreach (var flag in AppOptions.Flags) Assert.Contains(flag.Name, AppOptions.Help);
        foreach (var scene in Showcases.Names) Assert.Contains(scene, AppOptions.Help);
    }

    [Theory]
    [InlineData("--scene nosuch", "Failed to read option '--scene': 'nosuch' is not a valid value (known: ")]
    [InlineData("--frames -1", "Failed to read option '--frames': '-1' is not a valid value (N).")]
    [InlineData("--log-level loud", "Failed to read option '--log-level': 'loud' is not a valid value (debug|info).")]
    [InlineData("--data-dir", "Failed to read option '--data-dir': it needs a value (DIR).")]
    [InlineData("-x", "Failed to read option '-x': unknown option.")]
    public void A_bad_flag_is_refused_with_its_reason(string args, string reason)
    {
        // Splitting at spaces leaves "--data-dir" as the last argument, which is how the missing
        // value is tested.
        Assert.Null(AppOptions.Parse(args.Split(' '), out var error));
        // Only the start is compared, as the list of known scenes follows the first message.
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void Flags_set_their_options()
    {
        var o = AppOptions.Parse(["--headless", "--frames", "3", "--scene", "ui-gallery", "--log-level", "debug", "--platform", "ios", "-h"], out _)!;
        // The whole object is compared, so a flag that also changed an option not named here would
        // fail the test.
        Assert.Equal(new AppOptions { Headless = true, Frames = 3, Scene = "ui-gallery", LogLevel = LogLevel.Debug, Platform = RuntimePlatform.IPhone, ShowHelp = true }, o);
    }
}

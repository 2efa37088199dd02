/*
 * Starts the built app through dotnet as a child process and judges it by exit code, printed lines
 * and log file. Start wraps the launch in a RunningProcess, whose WaitForLine and WaitForExit pace
 * the tests without fixed sleeps. Runs that need a data folder get m_data, which Dispose deletes
 * afterwards. The last test launches the repository's run script instead.
 */
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>The real app, headless: flags, the version data it logs, its log file, and secrets kept out of both.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    static readonly TimeSpan Generous = TimeSpan.FromMinutes(2);
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder name and runs
    /// cannot see one another's log.
    /// </summary>
    readonly string m_data = Path.Combine(Path.GetTempPath(), "selvaro-e2e-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(m_data, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    RunningProcess Start(IDictionary<string, string>? env, params string[] args) =>
        new("dotnet", [Repo.AppDll, .. args], env, AppContext.BaseDirectory);

    [Fact]
    public void Three_headless_frames_exit_0_and_log_the_version_data_to_console_and_file()
    {
        const string secretKey = "e2esecretkeye2esecretkeye2esecre";
        using var app = Start(new Dictionary<string, string> { ["SELVARO_Http__CipherKey"] = secretKey },
            "--headless", "--frames", "3", "--data-dir", m_data, "--platform", "android");
        var line = app.WaitForLine("Version data", Generous);
        // WaitForExit also drains the remaining output, so the checks on Lines and Output below
        // see everything printed.
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);

        Assert.Contains("channel Default", line);
        Assert.Contains("enable_update True", line);
        Assert.DoesNotContain("(none, defaults)", line);
        Assert.Contains(app.Lines, l => l.Contains("on Android"));
        var logFile = File.ReadAllText(Path.Combine(m_data, "selvaro.log"));
        Assert.Contains("channel Default", logFile);
        Assert.DoesNotContain(secretKey, logFile);
        Assert.DoesNotContain(secretKey, app.Output);
    }

    [Fact]
    public void Quit_after_line_ends_a_paced_run_with_the_first_frame_drawn_after_the_line()
    {
        // No --frames here, so the run's end has to come from --quit-after-line.
        using var app = Start(null, "--headless", "--data-dir", m_data, "--quit-after-line", "Version data");
        Assert.True(app.WaitForExit(Generous), app.Tail());
        Assert.Equal(0, app.ExitCode);
        var lines = app.Lines.ToList();
        // the line comes before the loop starts, so the first frame is the one
        int mark = Assert.Single(lines.Select((l, i) => (l, i)), x => x.l.Contains("First frame after 'Version data' done: frame 1,")).i;
        // The lower bound 0 also fails the test when the line is missing, as FindIndex then
        // returns -1.
        Assert.InRange(lines.FindIndex(l => l.Contains("Version data '")), 0, mark - 1);
    }

    [Theory]
    [InlineData("--quit-after-line")]
    [InlineData("--frames", "x")]
    [InlineData("--platform", "windows")]
    [InlineData("--unknown")]
    [InlineData("--data-dir")]
    [InlineData("--scene", "nosuch")]
    public void A_bad_flag_prints_the_usage_and_exits_2(params string[] args)
    {
        using var app = Start(null, args);
        app.WaitForLine("^Usage: Selvaro", Generous);
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(2, app.ExitCode);
        // The message must name the option, not its value: for "--frames x" it quotes '--frames'.
        Assert.Contains(app.Lines, l => l.StartsWith("Failed to read option '" + args[0] + "'"));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Run_prints_the_help_at_once_without_building(string flag)
    {
        // Started from the temp folder, so the script has to work outside the repository root.
        using var run = new RunningProcess(Path.Combine(Repo.Root, "run"), [flag], null, Path.GetTempPath());
        Assert.True(run.WaitForExit(Generous));
        Assert.Equal(0, run.ExitCode);
        // Joined lines carry no final newline, so the expected text is trimmed to match.
        Assert.Equal(Selvaro.App.AppOptions.Help.TrimEnd('\n'), string.Join("\n", run.Lines));
    }
}

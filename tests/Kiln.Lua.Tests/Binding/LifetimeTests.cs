using System.Diagnostics;

namespace Kiln.Lua.Tests.Binding;

public sealed class LifetimeTests
{
    /// <summary>Runs this assembly as a child process on a scenario of <see cref="Program"/>.</summary>
    static (int Code, string Output) Child(string scenario)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(Program).Assembly.Location, scenario])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(2))) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        return (child.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void A_script_that_disposes_its_environment_mid_call_finishes_and_later_calls_raise()
    {
        var (code, output) = Child("dispose-during-call");
        Assert.True(code == 0, $"the child ended with {code}:\n{output}");
        Assert.Equal(
        [
            "returned 42, disposed True",
            "later call: Failed to call the script environment: it was disposed.",
            "later callback: no error",
            "returned 42, disposed True",
            "later call: Failed to call the script environment: it was disposed.",
            "later callback: Failed to call the script environment: it was disposed.",
        ], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

/*
 * Tests what happens at the end of a lifetime: of a script environment disposed while a call is
 * running, and of host objects whose events have Lua handlers. The disposal scenario runs in a
 * child process, so that its exit code and printed lines can be judged from outside. The event
 * tests run in this process and count live objects or handler calls.
 */
using System.Diagnostics;
using KilnEngine.Scripting;

namespace Kiln.Lua.Tests.Binding;

public sealed class LifetimeTests
{
    /// <summary>Runs this assembly as a child process on a scenario of <see cref="Program"/>.</summary>
    static (int Code, string Output) Child(string scenario)
    {
        // The test assembly is itself the program: dotnet runs it with the scenario name as its
        // argument.
        var start = new ProcessStartInfo("dotnet", [typeof(Program).Assembly.Location, scenario])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var child = Process.Start(start)!;
        // Both pipes are read while the child runs; if one filled up unread, the child would block
        // on writing and not exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        // A child that hangs is killed after two minutes, and the wait that follows is needed
        // because ExitCode can be read only after the exit.
        if (!child.WaitForExit(TimeSpan.FromMinutes(2))) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        return (child.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void A_script_that_disposes_its_environment_mid_call_finishes_and_later_calls_raise()
    {
        var (code, output) = Child("dispose-during-call");
        Assert.True(code == 0, $"the child ended with {code}:\n{output}");
        // The comparison is exact and the output includes standard error, so a stray line there
        // fails the test too.
        Assert.Equal(
        [
            "returned 42, disposed True",
            "later call: Failed to call the script environment: it was disposed.",
            "later callback: no error",
            "returned 42, disposed True",
            "later call: Failed to call the script environment: it was disposed.",
            "later callback: Failed to call the script environment: it was disposed.",
            "returned 42, disposed True",
            "later call: Failed to call the script environment: it was disposed.",
            "later callback: no error",
        ], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void An_event_handler_does_not_keep_its_object_alive()
    {
        using var env = new LuaEnv();
        // Emitters left by other tests may still be alive, so the test measures the difference
        // from this count.
        int before = Emitter.Alive();
        env.DoString("""
            local E = CS.Kiln.Lua.Tests.Binding.Emitter
            for i = 1, 2000 do local e = E(); e:Fired('+', function() end) end
            """);
        // A Lua collection has to let go of the objects before the .NET one can free them, and
        // finalizers may release more, hence several rounds.
        for (int i = 0; i < 3; i++)
        {
            env.FullGc();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // A few survivors are tolerated, as the .NET collector does not promise an exact count.
        Assert.True(Emitter.Alive() - before < 20, $"{Emitter.Alive() - before} of 2000 objects with a handler survived");
        Assert.Equal(0, env.HeldObjectCount);
    }

    [Fact]
    public void Adding_a_handler_twice_and_removing_it_once_leaves_one_as_in_dotnet()
    {
        using var env = new LuaEnv();
        Assert.Equal(3L, env.DoString("""
            local e, n = CS.Kiln.Lua.Tests.Binding.Emitter(), 0
            local function f() n = n + 1 end
            e:Fired('+', f); e:Fired('+', f); e:Fire() -- both run: 2
            e:Fired('-', f); e:Fire()                  -- one left: 3
            e:Fired('-', f); e:Fired('-', f); e:Fire() -- none left, the extra removal does nothing: 3
            return n
            """)[0]);
    }
}

using Common.Utils;
using KilnEngine;
using KilnEngine.Scripting;
using Selvaro.App;

namespace EndToEnd.Tests;

/// <summary>The development console runs one line in the game's script environment and prints what it gave.</summary>
[Collection(EngineInProcess.Name)]
public sealed class ScriptConsoleTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public ScriptConsoleTests()
    {
        Engine.Reset();
        LuaManager.Instance.LuaEnv = m_env;
    }

    public void Dispose()
    {
        LuaManager.Instance.LuaEnv = null;
        m_env.Dispose();
        Engine.Reset();
    }

    [Theory]
    [InlineData("1 + 2", "3")]
    [InlineData("'a' .. 'b', true, nil", "ab\ttrue\tnil")]
    [InlineData("counter = 41", "(nothing)")]
    [InlineData("{}", "table")]
    [InlineData("error('boom')", "error: console:1: boom")]
    [InlineData("local = 1", "error: ")]
    public void A_line_prints_its_results_or_its_error(string line, string printed)
    {
        var console = ScriptConsole.Install();
        console.Submit(line);
        Assert.Equal("> " + line, console.Output[^2]);
        Assert.StartsWith(printed, console.Output[^1]);
    }

    [Fact]
    public void Statements_change_the_game_environment()
    {
        var console = ScriptConsole.Install();
        console.Submit("counter = 41");
        console.Submit("counter = counter + 1");
        console.Submit("counter");
        Assert.Equal("42", console.Output[^1]);
        Assert.Equal(42L, m_env.Global["counter"]);
    }
}

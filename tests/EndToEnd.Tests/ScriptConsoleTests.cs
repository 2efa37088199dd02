/*
 * Runs console lines against a Lua environment that the constructor hands to LuaManager, and reads
 * the results from the tail of the console's output. The keyboard test swaps in a scripted input
 * backend and steps the engine loop by hand, so queued keys take effect only when a frame runs. A
 * small behaviour plays the part of the game and records which input got through to it.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.Scripting;
using Selvaro.App;

namespace EndToEnd.Tests;

/// <summary>
/// The development console runs one line in the game's script environment and prints what it gave; while open, the
/// keys typed into it reach the console only.
/// </summary>
[Collection(EngineInProcess.Name)]
public sealed class ScriptConsoleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a global such as counter, set in one
    /// case, is absent from the next.
    /// </summary>
    readonly LuaEnv m_env = new();

    public ScriptConsoleTests()
    {
        Engine.Reset();
        LuaManager.Instance.LuaEnv = m_env;
    }

    public void Dispose()
    {
        // Detached before it is disposed, so nothing can reach a dead environment through the
        // manager.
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
        // The echoed line is second to last and its result last. Only the start of the result is
        // compared, because a table or a syntax error prints more than the case spells out.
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
        // The Lua integer arrives as a long, so the expected value must be 42L; a boxed int 42
        // would not be equal.
        Assert.Equal(42L, m_env.Global["counter"]);
    }

    sealed class GameKeys : Behaviour
    {
        public string Typed = "";
        public int Returns;

        protected override void OnFrame()
        {
            Typed += Input.InputString;
            if (Input.GetKeyDown(KeyCode.Return)) Returns++;
        }
    }

    [Fact]
    public void While_open_it_takes_the_keys_typed_into_it_and_the_game_sees_none()
    {
        var keys = new ScriptedInput();
        Input.Backend = keys;
        var console = ScriptConsole.Install();
        var game = new Node("Game").AddComponent<GameKeys>();
        void Frame() => Engine.Loop.Step(1f / 60f);

        keys.Tap(KeyCode.F2);
        keys.Type("`"); // the backquote key types one too
        Frame();
        Assert.True(console.Open);
        keys.Type("1 + 2");
        keys.Tap(KeyCode.Return);
        Frame();
        // A result of 3 also proves that the backquote typed while opening stayed out of the line,
        // since Lua could not parse it in front of 1 + 2.
        Assert.Equal("3", console.Output[^1]);
        keys.Tap(KeyCode.Escape);
        Frame();
        Assert.False(console.Open);
        // Covers all three frames so far, including those that opened and closed the console: no
        // text and no Return leaked.
        Assert.Equal(("", 0), (game.Typed, game.Returns));

        keys.Type("x");
        keys.Tap(KeyCode.Return);
        Frame();
        Assert.Equal(("x", 1), (game.Typed, game.Returns));
    }
}

/*
 * Runs the built sample scripts end to end and follows them through the log, since their printed
 * lines are the visible result. The order matters: start the manager, let the login screen appear,
 * send an event, attach a bridge, then quit. The checks pin exact messages and the preload count
 * of 16, so editing the sample scripts or adding one means changing them here.
 */
using Common.Utils;
using Framework.Lua;
using Host.Tests.Content;
using KilnEngine;

namespace Host.Tests.Script;

/// <summary>The sample game's scripts, from the built content, through the script environment.</summary>
public sealed class SampleScriptsTests(BuiltPackage package) : IClassFixture<BuiltPackage>
{
    [Fact]
    public void Main_its_modules_and_a_bridge_class_run_from_built_content()
    {
        using var log = new LogCapture();
        using var content = new HostContent(package);
        LuaManager.Instance.RestartLua(null);
        HostContent.FramesUntil(() => LuaManager.Instance.bInitCompleted);
        HostContent.Frame();
        HostContent.Frame();
        var messages = log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("preload lua file 16 successed, 0 failed!", messages);
        Assert.Contains("Main Awake", messages);
        Assert.Contains("Main Init hello from Game.Util, Login", messages);
        // the game's start-up loads (sounds, message schema, login screen) finish inside this test
        HostContent.FramesUntil(() => log.Entries.Any(e => e.Message == "Login screen shown"));

        ScriptEvents.Dispatch("FS_CMD_PLAY_SFX", "click");
        Assert.Contains("Main event FS_CMD_PLAY_SFX", log.Entries.Select(e => e.Message));

        var node = new Node("knight");
        // The bridge creates its script instance on activation, so name and values are set while
        // the node is inactive.
        node.SetActive(false);
        var bridge = node.AddComponent<LuaBridge>();
        bridge.ScriptName = "Hero";
        bridge.LuaKV = [new LuaKeyValue { Key = "speed", Value = 2.5f }];
        node.SetActive(true);
        Assert.Contains("Hero Hero1 awake on knight speed 2.5", log.Entries.Select(e => e.Message));
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("Lua exception", StringComparison.Ordinal));

        Engine.Loop.RequestQuit();
        HostContent.Frame();
        // Earlier messages are skipped up to the Quit line, and the two entries straight after it
        // must be Destory and Dispose.
        var end = log.Entries.Select(e => e.Message).SkipWhile(m => !m.StartsWith("Main Quit", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Main Destory", "Dispose"], end.Skip(1).Take(2));
    }
}

/*
 * Drives LuaManager from preload to shutdown with scripts held in memory. Most tests register a
 * Main script, call StartScripts to restart the manager and step some frames, then inspect Lua
 * globals, the captured log or the start failure screen. Recorder is a Main script that notes each
 * hook call in a Lua table, which Calls reads back. Engine, content system, manager and failure
 * screen are static state, so the constructor and Dispose reset what a test may have changed.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Host.Tests.Script;

public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// Quit and Destory are also sent through ScriptEvents, because the calls table can no longer
    /// be read once shutdown has closed the environment.
    /// </summary>
    const string Recorder = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        function Awake() note('Awake') end
        function Init() note('Init') end
        function Update(dt) note(string.format('Update %.4f', dt)) end
        function Pause(p) note('Pause ' .. tostring(p)) end
        function Quit() note('Quit'); CS.Common.Utils.ScriptEvents.Dispatch('Quit') end
        function Destory() note('Destory'); CS.Common.Utils.ScriptEvents.Dispatch('Destory') end
        """;

    readonly MemoryScripts m_scripts = new();
    readonly LogCapture m_log = new();

    public LuaManagerTests()
    {
        Engine.Reset();
        ContentSystem.Reset();
        m_scripts.Install();
    }

    public void Dispose()
    {
        // Null drops the development or player mode a test forced, so that it does not leak into
        // the next one.
        Game.StartFailureScreen.Development = null;
        m_log.Dispose();
        Engine.Reset();
        ContentSystem.Reset();
    }

    /// <summary>
    /// One frame has two halves: the resource manager moves the loads on, then the engine loop runs
    /// the hooks with a step of 1/60 second, seen in Lua as 0.0167.
    /// </summary>
    static void Frame()
    {
        ResManager.Instance.OnUpdate();
        Engine.Loop.Step(1f / 60f);
    }

    /// <summary>
    /// Eight frames are enough for the small script lists used here; a test that counts errors per
    /// frame passes its own number.
    /// </summary>
    static LuaManager StartScripts(int frames = 8)
    {
        var manager = LuaManager.Instance;
        manager.RestartLua(null);
        for (int i = 0; i < frames; i++) Frame();
        return manager;
    }

    /// <summary>
    /// Needs a live environment, so call it before a quit. Lua arrays start at 1, hence the range
    /// from 1 to the table length.
    /// </summary>
    static List<string> Calls(LuaManager m)
    {
        var t = m.LuaEnv!.Global.Get<KilnEngine.Scripting.LuaTable>("calls")!;
        return Enumerable.Range(1, t.Length).Select(i => (string)m.LuaEnv.DoString($"return calls[{i}]")[0]!).ToList();
    }

    [Fact]
    public void Preloads_at_most_twenty_per_frame_and_the_last_one_frame_later()
    {
        var keys = Enumerable.Range(1, 45).Select(i => $"Assets/Scripts/M{i}.txt").ToArray();
        foreach (var k in keys) m_scripts.Add(k, "return {}");
        m_scripts.Add("Assets/Scripts/Main.txt", "return {}").List(keys);
        var progress = new List<float>();
        LuaManager.Instance.RestartLua(progress.Add);
        for (int i = 0; i < 10; i++) Frame();

        var frameOf = m_scripts.Started.Where(s => s.Key.Contains("/M")).ToDictionary(s => s.Key, s => s.Frame);
        int first = frameOf[keys[0]];
        for (int k = 1; k <= 45; k++)
        {
            // With 45 keys the expected starts are 1 to 19 in the first frame, 20 to 39 in the
            // second, 40 to 44 in the third, and key 45 alone one frame later. Frames are counted
            // from the start of key 1, so the time spent on the list itself does not matter.
            int expected = k <= 19 ? first : k <= 39 ? first + 1 : k <= 44 ? first + 2 : first + 3;
            Assert.True(frameOf[keys[k - 1]] == expected, $"key {k} started in frame {frameOf[keys[k - 1]] - first} after the first");
        }
        // Progress is reported once per key and ends at exactly 1.
        Assert.Equal(45, progress.Count);
        Assert.Equal(1f, progress[^1]);
        Assert.Contains(m_log.Entries, e => e.Message == "preload lua file 45 successed, 0 failed!");
    }

    [Fact]
    public void Runs_Main_and_forwards_the_hooks_in_order()
    {
        m_scripts.Add("Assets/Scripts/Main.txt", Recorder)
            .Add("Assets/Scripts/Dispose.txt", "CS.Common.Utils.ScriptEvents.Dispatch('Dispose')")
            .List("Assets/Scripts/Main.txt", "Assets/Scripts/Dispose.txt");
        var manager = StartScripts();
        Assert.True(manager.bInitCompleted);
        Engine.Loop.SetPaused(true);
        Engine.Loop.SetPaused(false);
        var calls = Calls(manager);
        Assert.Equal("Awake", calls[0]);
        Assert.Equal("Init", calls[1]);
        Assert.Single(calls, c => c == "Init");
        Assert.Contains("Update 0.0167", calls);
        // The two pause calls must be neighbours, which shows that no update slipped in between
        // them.
        int pause = calls.IndexOf("Pause true");
        Assert.True(pause > 0 && calls[pause + 1] == "Pause false");

        var ending = new List<string>();
        void Seen(object?[] args) => ending.Add((string)args[0]!);
        // The order of the ending is collected on the host side, since LuaEnv is null afterwards.
        // The event is static, so the handler is removed in the finally block even when the frame
        // throws.
        ScriptEvents.Sent += Seen;
        try
        {
            // The request alone does not end anything here; the next frame carries out the
            // shutdown.
            Engine.Loop.RequestQuit();
            Frame();
        }
        finally
        {
            ScriptEvents.Sent -= Seen;
        }
        Assert.Equal(["Quit", "Destory", "Dispose"], ending);
        Assert.Null(manager.LuaEnv);
    }

    [Fact]
    public void Disabling_calls_Destory_then_requires_Dispose()
    {
        m_scripts.Add("Assets/Scripts/Main.txt", Recorder)
            .Add("Assets/Scripts/Dispose.txt", "calls[#calls + 1] = 'Dispose'")
            .List("Assets/Scripts/Main.txt", "Assets/Scripts/Dispose.txt");
        var manager = StartScripts();
        // Unlike a quit, disabling keeps the environment open, so Dispose.txt can write into the
        // calls table and the test can still read it.
        manager.Enabled = false;
        var calls = Calls(manager);
        Assert.Equal(["Destory", "Dispose"], calls[^2..]);
    }

    [Fact]
    public void Require_finds_scripts_by_module_path_then_under_Assets()
    {
        // Dots in a module name become folders under Assets/Scripts, so Game.UI.Login is found at
        // Game/UI/Login.txt. Config has no script there and is found one level up, as
        // Assets/Config.txt.
        m_scripts.Add("Assets/Scripts/Main.txt", "login = require('Game.UI.Login'); config = require('Config')")
            .Add("Assets/Scripts/Game/UI/Login.txt", "return 'login'")
            .Add("Assets/Config.txt", "return 'config'")
            .List("Assets/Scripts/Main.txt", "Assets/Scripts/Game/UI/Login.txt", "Assets/Config.txt");
        var manager = StartScripts();
        Assert.True(manager.bInitCompleted);
        Assert.Equal("login", manager.LuaEnv!.Global.Get<string>("login"));
        Assert.Equal("config", manager.LuaEnv.Global.Get<string>("config"));
    }

    [Fact]
    public void A_failed_load_is_counted_and_the_start_goes_on()
    {
        // Missing.txt is listed but never registered, so no locator finds it and its load fails
        // while Main still runs.
        m_scripts.Add("Assets/Scripts/Main.txt", "started = true")
            .List("Assets/Scripts/Main.txt", "Assets/Scripts/Missing.txt");
        var manager = StartScripts();
        Assert.True(manager.bInitCompleted);
        Assert.Contains("preload lua file Assets/Scripts/Missing.txt failed!", m_log.Errors);
        Assert.Contains(m_log.Entries, e => e.Message == "preload lua file 2 successed, 2 failed!");
    }

    /// <summary>
    /// The cases fail at different stages: compiling Main, running its body, calling Awake, and
    /// resolving a module. Whatever the stage, the manager must stay uninitialised, log the error
    /// and show the failure screen.
    /// </summary>
    [Theory]
    [InlineData("local = 1", "error loading module 'Main'")]
    [InlineData("error('main broke')", "main broke")]
    [InlineData("function Awake() error('awake broke') end", "awake broke")]
    [InlineData("require 'Nowhere'", "module 'Nowhere' not found")]
    public void An_error_in_Main_or_Awake_is_logged_the_hooks_stay_silent_and_a_retry_is_offered(string main, string message)
    {
        // Init and Update stand before the failing text, so except in the compile case they are
        // defined when the start fails. Their globals staying null then proves that the hooks were
        // held back, not that they were absent.
        m_scripts.Add("Assets/Scripts/Main.txt", "function Init() inited = true end function Update() updated = true end " + main)
            .List("Assets/Scripts/Main.txt");
        var manager = StartScripts();
        Assert.False(manager.bInitCompleted);
        Assert.Contains(m_log.Errors, e => e.StartsWith("Lua exception : ", StringComparison.Ordinal) && e.Contains(message));
        Assert.Contains(m_log.Entries, e => e.Message.StartsWith("Start failure screen shown: ", StringComparison.Ordinal) && e.Message.Contains(message));
        Frame();
        Assert.Null(manager.LuaEnv!.Global["inited"]);
        Assert.Null(manager.LuaEnv.Global["updated"]);
    }

    [Fact]
    public void A_script_that_disposes_the_manager_finishes_its_call_and_the_hooks_stop()
    {
        // The script disposes the manager from inside a running Update, so the environment has to
        // outlast that call. The extra frames below check that no hook touches the closed
        // environment afterwards.
        m_scripts.Add("Assets/Scripts/Main.txt", """
            function Update(dt) CS.Common.Utils.LuaManager.Instance:Dispose(); after = true end
            """).List("Assets/Scripts/Main.txt");
        var manager = StartScripts();
        Assert.Null(manager.LuaEnv);
        for (int i = 0; i < 3; i++) Frame();
        Assert.DoesNotContain(m_log.Errors, e => e.Contains("disposed"));
    }

    [Fact]
    public void The_same_error_every_frame_is_logged_five_times_then_counted_each_minute()
    {
        var time = new SteppedTime();
        var errors = LuaManager.Errors;
        // The error log is a static that outlives the test, so it is swapped for one on a manual
        // clock and put back in the finally block.
        LuaManager.Errors = new RepeatedErrorLog(time);
        try
        {
            m_scripts.Add("Assets/Scripts/Main.txt", "function Update(dt) error('broken update') end").List("Assets/Scripts/Main.txt");
            StartScripts(frames: 30);
            // Thirty frames pass without the clock moving, and only the first five identical
            // errors are written.
            Assert.Equal(5, m_log.Errors.Count(e => e.Contains("broken update")));
            // Past the minute, the next failing frame writes one summary. It repeats the error
            // text before the count, so the number of entries with "broken update" goes from 5 to
            // 6.
            time.Advance(TimeSpan.FromSeconds(61));
            Frame();
            var count = Assert.Single(m_log.Errors, e => e.Contains("... repeated"));
            Assert.Matches(@"broken update\n \.\.\. repeated \d+ times in the last minute$", count);
            Assert.Equal(6, m_log.Errors.Count(e => e.Contains("broken update")));
        }
        finally
        {
            LuaManager.Errors = errors;
        }
    }

    /// <summary>
    /// A clock that moves only through Advance, so that frames run by the test take no time as far
    /// as the error log can tell.
    /// </summary>
    sealed class SteppedTime : TimeProvider
    {
        DateTimeOffset m_now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public void Advance(TimeSpan by) => m_now += by;

        public override DateTimeOffset GetUtcNow() => m_now;
    }

    [Fact]
    public void A_failing_Main_shows_the_start_failure_screen_and_its_retry_starts_the_fixed_scripts()
    {
        Game.StartFailureScreen.Development = true;
        m_scripts.Add("Assets/Scripts/Main.txt", "local x = nil\nfunction Awake() return x.field end").List("Assets/Scripts/Main.txt");
        var manager = StartScripts();
        var screen = Game.StartFailureScreen.Current;
        Assert.NotNull(screen);
        Assert.True(screen.IsDevelopment);
        Assert.Contains("Main:2:", screen.Report);          // where the script failed
        Assert.Contains("stack traceback", screen.Report);  // and how it got there

        screen.Copy();
        Assert.Equal(screen.Report, Clipboard.Text);

        // Adding the same key again replaces the text. The retry must load it anew, because
        // running the text from the first start would fail again.
        m_scripts.Add("Assets/Scripts/Main.txt", "function Awake() started = true end");
        screen.Retry();
        for (int i = 0; i < 8; i++) Frame();
        Assert.True(manager.bInitCompleted);
        Assert.Equal(true, manager.LuaEnv!.Global["started"]);
        Assert.Null(Game.StartFailureScreen.Current);
    }

    [Fact]
    public void A_hot_reload_runs_changed_modules_again_and_keeps_the_old_text_when_the_new_one_fails()
    {
        const string mod = "Assets/Scripts/Mod.txt";
        m_scripts.Add("Assets/Scripts/Main.txt", "require 'Mod'").Add(mod, "value = 1 return {}").List("Assets/Scripts/Main.txt", mod);
        var manager = StartScripts();
        // HotReload takes new bytes by content key and returns null on success or the error text
        // on failure.
        string? Reload(string text) => manager.HotReload(new Dictionary<string, byte[]> { [mod] = System.Text.Encoding.UTF8.GetBytes(text) });
        object? Value() => manager.LuaEnv!.Global["value"];

        Assert.Null(Reload("value = 2 return {}"));
        Assert.Equal(2L, Value());
        Assert.Contains(m_log.Entries, e => e.Message == "Scripts reloaded: Mod");

        Assert.StartsWith("Mod:1:", Reload("value = (")); // does not compile: nothing ran
        Assert.Equal(2L, Value());

        // The new text sets value to 3 before it fails, so finding 2 afterwards proves that the
        // old text was run again and not merely kept.
        Assert.Contains("boom", Reload("value = 3 error('boom')")); // failed while running: the old text ran again
        Assert.Equal(2L, Value());

        // Value is set to 9 from outside as a marker: running the module again would put it back
        // to 2.
        manager.LuaEnv!.DoString("value = 9");
        Assert.Null(Reload("value = 2 return {}")); // the text it already runs: nothing runs again
        Assert.Equal(9L, Value());
    }

    [Fact]
    public void A_player_build_shows_where_the_log_is_instead_of_the_traceback()
    {
        // Outside development the report gives the path of the log and leaves out the script's own
        // message, which the last assertion checks.
        Game.StartFailureScreen.Development = false;
        Game.StartFailureScreen.LogFilePath = "/data/selvaro.log";
        m_scripts.Add("Assets/Scripts/Main.txt", "error('secret detail')").List("Assets/Scripts/Main.txt");
        StartScripts();
        var screen = Game.StartFailureScreen.Current!;
        Assert.False(screen.IsDevelopment);
        Assert.Contains("/data/selvaro.log", screen.Report);
        Assert.DoesNotContain("secret detail", screen.Report);
    }

    [Fact]
    public void An_error_in_Update_is_logged_every_frame_and_the_loop_goes_on()
    {
        // The counter makes each message different, so the limit on repeated errors does not hide
        // any and two more frames give exactly two more entries.
        m_scripts.Add("Assets/Scripts/Main.txt", "n = 0 function Update(dt) n = n + 1; error('tick ' .. n) end").List("Assets/Scripts/Main.txt");
        var manager = StartScripts(frames: 6);
        int before = m_log.Errors.Count(e => e.Contains("tick"));
        Frame();
        Frame();
        Assert.Equal(before + 2, m_log.Errors.Count(e => e.Contains("tick")));
        Assert.Contains(m_log.Errors, e => e.Contains("stack traceback") && e.Contains("in function 'Update'"));
        Assert.True(manager.LuaEnv!.Global.Get<long>("n") >= 2);
    }

    [Fact]
    public void Events_reach_the_dispatcher_the_scripts_set_and_are_dropped_before()
    {
        m_scripts.Add("Assets/Scripts/Main.txt", """
            got = {}
            function Awake()
              CS.Common.Utils.LuaManager.Instance:SetDispathcLuaEventFunc(function(cmd, a, b)
                got[#got + 1] = cmd .. ':' .. tostring(a) .. ':' .. tostring(b)
                if cmd == 'BOOM' then error('dispatcher broke') end
              end)
            end
            """).List("Assets/Scripts/Main.txt");
        // No dispatcher exists yet, so this event is dropped, not queued: got later holds two
        // entries, not three.
        LuaManager.Instance.DispathcLuaEvent("EARLY");
        var manager = StartScripts();
        ScriptEvents.Dispatch("FS_CMD_PLAY_SFX", "click", 3);
        // BOOM is recorded before the dispatcher raises its error, so it counts as the second
        // entry; the error is logged and does not reach this caller.
        manager.DispathcLuaEvent("BOOM");
        Assert.Equal(2, manager.LuaEnv!.Global.Get<KilnEngine.Scripting.LuaTable>("got")!.Length);
        Assert.Equal("FS_CMD_PLAY_SFX:click:3", manager.LuaEnv.DoString("return got[1]")[0]);
        Assert.Contains(m_log.Errors, e => e.Contains("dispatcher broke"));
    }

    [Fact]
    public void A_script_error_inside_a_host_callback_is_logged_and_the_host_carries_on()
    {
        // Both requests come from one Awake. The first callback fails and the second still sets
        // its global, so an error in one must not stop the other or the start.
        m_scripts.Add("Assets/Scripts/Main.txt", """
            function Awake()
              local res = CS.Common.Utils.ResManager.Instance
              res:LuaAPI_ALoadSync('Assets/Scripts/Main.txt', 'owner', function(h) error('callback broke') end)
              res:LuaAPI_ALoadSync('Assets/Scripts/Main.txt', 'owner', function(h) second = h:IsValid() end)
            end
            """).List("Assets/Scripts/Main.txt");
        var manager = StartScripts();
        Assert.True(manager.bInitCompleted);
        Assert.Contains(m_log.Errors, e => e.StartsWith("Lua exception : ", StringComparison.Ordinal) && e.Contains("callback broke") && e.Contains("stack traceback"));
        Assert.Equal(true, manager.LuaEnv!.Global["second"]);
    }

    [Fact]
    public void A_restart_reuses_the_environment_and_requires_Main_afresh()
    {
        m_scripts.Add("Assets/Scripts/Main.txt", "runs = (runs or 0) + 1 function Init() inits = (inits or 0) + 1 end").List("Assets/Scripts/Main.txt");
        var manager = StartScripts();
        var env = manager.LuaEnv;
        // The second start keeps the old globals, so runs climbs from 1 to 2 and proves that Main
        // was executed again, not taken from the module cache. Init is not repeated: inits stays
        // at 1.
        StartScripts();
        Assert.Same(env, manager.LuaEnv);
        Assert.Equal(2L, env!.Global["runs"]);
        Assert.Equal(1L, env.Global["inits"]);
    }

    [Fact]
    public void Destroying_the_manager_closes_the_environment()
    {
        m_scripts.Add("Assets/Scripts/Main.txt", "x = 1").List("Assets/Scripts/Main.txt");
        var manager = StartScripts();
        var env = manager.LuaEnv!;
        KilnObject.DestroyImmediate(manager);
        Assert.True(env.IsDisposed);
        // With the environment closed, running a chunk ends in a log entry and does not throw.
        manager.SafeDoString("x = 2");
        Assert.Contains(m_log.Errors, e => e.StartsWith("Lua exception : ", StringComparison.Ordinal));
    }
}

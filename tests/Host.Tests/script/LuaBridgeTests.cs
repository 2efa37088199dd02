/*
 * Checks how a LuaBridge component creates its Lua counterpart. Start boots the script manager
 * with a given Main text, then Attach adds a bridge to a node and activates it, which triggers
 * CreateInst, LinkValue and Awake on the Lua side. Results are read from the Lua environment or
 * from the captured log. The engine and content system are static, so they are reset before and
 * after each test.
 */
using Common.Utils;
using Framework.Lua;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Scripting;

namespace Host.Tests.Script;

public sealed class LuaBridgeTests : IDisposable
{
    /// <summary>
    /// CreateInst registers the instance in luaMonoMap under the class name and returns its key,
    /// 'h1', by which the bridge finds it. Each step appends to order, which the test later reads
    /// as one string.
    /// </summary>
    const string HeroClass = """
        luaMonoMap = { Hero = {} }
        order = {}
        local function note(s) order[#order + 1] = s end
        Hero = {}
        function Hero:CreateInst(name)
          note('CreateInst ' .. name)
          local inst = { values = {} }
          function inst:LinkValue(k, v) note('LinkValue ' .. k .. '=' .. v); self.values[k] = v end
          function inst:Awake() note('Awake owner=' .. tostring(self.owner ~= nil)) end
          luaMonoMap.Hero['h1'] = inst
          return 'h1'
        end
        """;

    readonly MemoryScripts m_scripts = new();

    public LuaBridgeTests()
    {
        Engine.Reset();
        ContentSystem.Reset();
        m_scripts.Install();
    }

    public void Dispose()
    {
        Engine.Reset();
        ContentSystem.Reset();
    }

    LuaEnv Start(string main)
    {
        m_scripts.Add("Assets/Scripts/Main.txt", main).List("Assets/Scripts/Main.txt");
        LuaManager.Instance.RestartLua(null);
        // Loading is spread over frames, so the manager needs several updates before Main has run.
        for (int i = 0; i < 6; i++)
        {
            ResManager.Instance.OnUpdate();
            Engine.Loop.Step(1f / 60f);
        }
        Assert.True(LuaManager.Instance.bInitCompleted);
        return LuaManager.Instance.LuaEnv!;
    }

    static LuaBridge Attach(string scriptName, params LuaKeyValue[] values)
    {
        var node = new Node("hero");
        // The node stays inactive until name and values are set, because activation is what starts
        // the creation and it must see both.
        node.SetActive(false);
        var bridge = node.AddComponent<LuaBridge>();
        bridge.ScriptName = scriptName;
        bridge.LuaKV = values;
        node.SetActive(true);
        return bridge;
    }

    [Fact]
    public void Creates_links_and_wakes_the_script_instance_in_order()
    {
        var env = Start(HeroClass);
        var bridge = Attach("Hero", new LuaKeyValue { Key = "speed", Value = 2.5f }, new LuaKeyValue { Key = "range", Value = 10 });
        var order = env.DoString("return table.concat(order, '|')")[0];
        // The integer 10 arrives as a float and prints as 10.0. The owner is already set when
        // Awake runs.
        Assert.Equal("CreateInst Hero|LinkValue speed=2.5|LinkValue range=10.0|Awake owner=true", order);
        Assert.Same(bridge, env.DoString("return luaMonoMap.Hero.h1.owner")[0]);
    }

    /// <summary>
    /// Each case breaks one step further along: no class table at all, a returned key that
    /// luaMonoMap lacks, and an instance without Awake.
    /// </summary>
    [Theory]
    [InlineData("Villain", "no script class")]
    [InlineData("Ghost", "luaMonoMap holds no instance 'nobody'")]
    [InlineData("Mute", "no such function Awake")]
    public void A_missing_class_instance_or_function_fails_the_creation_and_reaches_the_engine_log(string scriptName, string message)
    {
        using var log = new LogCapture();
        Start(HeroClass + "\n" + """
            Ghost = { CreateInst = function(self, n) return 'nobody' end }
            Mute = { CreateInst = function(self, n) luaMonoMap.Mute = { m = { LinkValue = function() end } } return 'm' end }
            """);
        Attach(scriptName);
        Assert.Contains(log.Errors, e => e.Contains(message));
    }
}

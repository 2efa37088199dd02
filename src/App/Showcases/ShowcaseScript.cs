using System.Collections;
using Common.Extend;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Scripting;

namespace Selvaro.App;

/// <summary>
/// Runs a showcase's Lua script from the packaged content: starts the content system on the package catalog, loads the
/// script by content key, runs it in the host's script environment (so host events reach its dispatcher) and calls its
/// module's "Start" with <see cref="Root"/> once, then "Update" with the frame time every frame. Script errors are
/// logged; the scene goes on. An environment made here closes with the scene, so a reopened scene starts afresh.
/// </summary>
public sealed class ShowcaseScript : Behaviour
{
    public string Key = "";
    public Node? Root;
    Action<float>? m_update;
    bool m_ownsEnvironment;
    static ShowcaseScript? s_running;

    /// <summary>The script's name in its errors: "Assets/Showcases/Lists.txt:12: ...".</summary>
    public string ChunkName => "@" + Key;

    /// <summary>The script of the showcase on screen, or null.</summary>
    public static ShowcaseScript? Running => IsAlive(s_running) ? s_running : null;

    protected override void OnCreated() => s_running = this;

    protected override void OnFirstFrame() => StartTask(Run());

    protected override void OnFrame()
    {
        ResManager.Instance.OnUpdate(); // what the game scheduler does in the game
        m_update?.Invoke(FrameClock.DeltaTime);
    }

    IEnumerator Run()
    {
        if (!ContentSystem.IsInitialized)
        {
            ResManager.Instance.GetAssetBundleMap(Game.PackageAssets.ReadAllText(Game.GameDefine.ASSET_CATALOG_INFO) ?? "");
            var init = ContentSystem.InitializeAsync();
            yield return init;
            if (init.Status != OperationStatus.Succeeded)
            {
                Log.Error("Failed to run showcase script '{0}': the packaged content did not start ({1}).", Key, init.OperationException?.Message);
                yield break;
            }
            LodestowEx.Init();
            LodestowEx.ResetTransformFunc();
        }
        var handle = ResManager.Instance.ALoadAsync(Key, this);
        yield return handle;
        if (handle.Result is not TextAsset script)
        {
            Log.Error("Failed to load showcase script '{0}': {1}.", Key, handle.OperationException?.Message ?? "not in the packaged content");
            yield break;
        }
        try
        {
            var module = Environment().DoBytes(script.Bytes, ChunkName).FirstOrDefault() as LuaTable;
            module?.Get<Action<Node?>>("Start")?.Invoke(Root);
            m_update = module?.Get<Action<float>>("Update");
        }
        catch (LuaException e)
        {
            Log.Error("Lua exception : {0}\n {1}", e.Message, e.LuaStackTrace);
        }
    }

    /// <summary>The host's one script environment, made here when the launcher has not made it (a showcase skips the launcher).</summary>
    LuaEnv Environment()
    {
        var manager = LuaManager.Instance;
        if (manager.LuaEnv is { } env) return env;
        ScriptSurface.Register();
        env = new LuaEnv { CallbackError = e => Log.Error("Lua exception : {0}\n {1}", e.Message, e.LuaStackTrace) };
        LuaBuiltins.AddAll(env);
        env.DoString("package.loaded['Dispose'] = true", "showcase"); // a showcase has no teardown module to require at the end
        manager.LuaEnv = env;
        ScriptEvents.Sink = manager.DispathcLuaEvent;
        m_ownsEnvironment = true;
        return env;
    }

    protected override void OnDestroyed()
    {
        m_update = null;
        ResManager.Instance.AUnload(this);
        if (m_ownsEnvironment && LuaManager.Exists) LuaManager.Instance.Dispose();
    }
}

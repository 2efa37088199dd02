using System.Collections;
using Common.Extend;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Scripting;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// The "pages" showcase: starts the packaged content, runs the scene's script "Assets/Showcases/Pages/Pages.txt"
/// (which builds and wires the page view, tabs, frame group and music) and calls its global Update each frame.
/// Every sound the audio model starts is logged as "Sound played 'clip' volume V", so a listener without a sound
/// card (and the end-to-end tests) can tell what would be heard.
/// </summary>
public sealed class PagesShowcase : Behaviour
{
    public const string SCRIPT = "Assets/Showcases/Pages/Pages.txt";

    LuaEnv? m_env;
    LuaFunction? m_update;
    AudioManager? m_audio;

    public static void Build(Scene scene)
    {
        var node = new Node("PagesShowcase");
        node.AddComponent<EventSystem>();
        node.AddComponent<PagesShowcase>();
    }

    protected override void OnCreated() => Audio.Played += LogPlayed;

    protected override void OnFirstFrame()
    {
        m_audio = AudioManager.Instance;
        StartTask(Run());
    }

    static void LogPlayed(PlayedSound p) => Log.Info("Sound played '{0}' volume {1:0.00}", p.Clip, p.Volume);

    IEnumerator Run()
    {
        var catalog = Path.Combine(ContentSystem.RuntimePath, "catalog.json");
        if (File.Exists(catalog)) ResManager.Instance.GetAssetBundleMap(File.ReadAllText(catalog));
        var init = ContentSystem.InitializeAsync();
        yield return init;
        if (init.Status != OperationStatus.Succeeded)
        {
            Log.Error("Failed to open showcase 'pages': the packaged content did not start ({0}).", init.OperationException?.Message);
            yield break;
        }
        LodestowEx.Init();
        LodestowEx.ResetTransformFunc();
        var script = ResManager.Instance.ALoadAsync(SCRIPT, this);
        yield return script;
        if (script.Result is not TextAsset text) yield break; // the content system logged why
        ScriptSurface.Register();
        m_env = new LuaEnv { CallbackError = e => Log.Error("Lua exception : {0}\n {1}", e.Message, e.StackTrace ?? "") };
        LuaBuiltins.AddAll(m_env);
        try
        {
            m_env.DoString(text.Text, SCRIPT);
            m_update = m_env.Global.Get<LuaFunction>("Update");
        }
        catch (LuaException e)
        {
            Log.Error("Lua exception : {0}\n {1}", e.Message, e.StackTrace ?? "");
        }
    }

    protected override void OnFrame()
    {
        ResManager.Instance.OnUpdate(); // what the game scheduler does in the game
        if (m_update is null) return;
        try { m_update.Call(FrameClock.DeltaTime); }
        catch (LuaException e)
        {
            Log.Error("Lua exception : {0}\n {1}", e.Message, e.StackTrace ?? "");
            m_update = null; // one report, not one per frame
        }
    }

    // the manager as it was when the scene started: at quit it may already have let go of its instance
    protected override void OnQuitting() => Log.Info("Music at quit: playing {0}", m_audio is not null && m_audio && m_audio.IsMusicPlaying);

    protected override void OnDestroyed()
    {
        Audio.Played -= LogPlayed;
        ResManager.Instance.AUnload(this);
        m_update = null;
        m_env?.Dispose();
        m_env = null;
    }
}

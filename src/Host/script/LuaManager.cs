using System.Collections;
using System.Text.Json;
using Common.Template;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Scripting;

namespace Common.Utils;

/// <summary>
/// The one script environment of the app: preloads every script of the list "Assets/Configs/LuaMapFile.txt"
/// through the resource manager (at most 20 loads started per frame) into a cache that <c>require</c> reads, runs
/// "Main" and forwards the frame update, pause, quit and teardown to the scripts' global hooks. Host components
/// notify the scripts through <see cref="DispathcLuaEvent"/>.
/// </summary>
public class LuaManager : UGlobalSingleton<LuaManager>
{
    const string Chunk = "chunk";
    const int LoadsPerFrame = 20;

    LuaEnv? m_pLuaEnv;
    Action? m_pInit;
    Action<float>? m_pUpdate;
    Action? m_pQuit;
    Action? m_pDestory;
    Action<bool>? m_pPause;
    LuaFunction? m_pDispatcher;

    /// <summary>True once "Main" has been required and "Awake" has run without error.</summary>
    public bool bInitCompleted;

    int m_total, m_current, m_failed;
    bool m_mainFailed;

    static readonly Dictionary<string, byte[]> m_dictLuaCache = new(StringComparer.Ordinal);

    public LuaEnv? LuaEnv
    {
        get => m_pLuaEnv;
        set => m_pLuaEnv = value;
    }

    protected override void Init() { }

    void InitLuaEnv()
    {
        if (m_pLuaEnv is not null) return;
        ScriptSurface.Register();
        m_pLuaEnv = ScriptSandbox.CreateEnv(LogException);
        m_pLuaEnv.AddLoader(CustomLoader);
        m_dictLuaCache.Clear();
        bInitCompleted = false;
        ScriptEvents.Sink = DispathcLuaEvent;
    }

    void Reset()
    {
        m_dictLuaCache.Clear();
        m_total = 0;
        m_current = 0;
        // The failure count restarts with the counts it is reported beside.
        m_failed = 0;
        ClearHooks();
    }

    /// <summary>Loads the script list through the resource manager and restarts the scripts; <paramref name="update"/> gets the preload fraction.</summary>
    public void RestartLua(Action<float>? update)
    {
        var list = StartupTrace.Begin("script list");
        ResManager.Instance.LuaAPI_ALoadSync(GameDefine.ASSET_LUA_MAP_FILES_BUILD, this, handle =>
        {
            list.Dispose();
            if (handle.Result is not TextAsset text)
            {
                Log.Error("preload lua file {0} failed!", GameDefine.ASSET_LUA_MAP_FILES_BUILD);
                return;
            }
            StartTask(StartupTrace.Step("script preload", RestartLua(text.Text, update)));
        });
    }

    /// <summary>Restarts from a given script list text (a frame task).</summary>
    public IEnumerator RestartLua(string luaFilesText, Action<float>? update)
    {
        Reset();
        InitLuaEnv();
        List<string> keys;
        try
        {
            keys = JsonSerializer.Deserialize(luaFilesText, FieldsJsonContext.Default.SerializationString)?.target ?? [];
        }
        catch (JsonException e)
        {
            LogException(e.Message, e.StackTrace ?? "");
            yield break;
        }
        yield return null;
        m_total = keys.Count;
        int k = 1;
        foreach (var key in keys)
        {
            if (k % LoadsPerFrame == 0 || k >= m_total) yield return null;
            var handle = ResManager.Instance.ALoadAsync(key, this);
            handle.Completed += h =>
            {
                try
                {
                    OnLoadedCompleted(key, h);
                }
                catch (Exception)
                {
                    // Logged by LoadMain; the script text assets stay loaded.
                }
                update?.Invoke((float)m_current / m_total);
            };
            k++;
        }
        yield return null;
    }

    void OnLoadedCompleted(string key, ContentHandle handle)
    {
        m_current++;
        if (handle.IsValid())
        {
            if (handle.Status == OperationStatus.Failed)
            {
                m_failed++;
                Log.Error("preload lua file {0} failed!", key);
            }
            if (handle.Result is TextAsset text) m_dictLuaCache[key] = text.Bytes;
            else
            {
                m_failed++;
                Log.Error("preload lua file {0} failed!", key);
            }
        }
        UnloadModule(ModuleName(key));
        if (m_current == m_total)
        {
            Log.Info("preload lua file {0} successed, {1} failed!", m_total, m_failed);
            ReloadMain();
            ResManager.Instance.AUnload(this);
        }
    }

    /// <summary>"Assets/Scripts/Game/UI/Login.txt" gives "Game.UI.Login".</summary>
    static string ModuleName(string key) => string.Join('.', key.Replace(".txt", "").Split('/').Skip(2));

    /// <summary>The module loader: the cached script of "Assets/Scripts/" + the module path, or of "Assets/" + it.</summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        try
        {
            var path = filepath.Replace('.', '/');
            if (m_dictLuaCache.TryGetValue("Assets/Scripts/" + path + ".txt", out var bytes)) return bytes;
            return m_dictLuaCache.TryGetValue("Assets/" + path + ".txt", out bytes) ? bytes : null;
        }
        catch (Exception e)
        {
            LogException(e.Message, e.StackTrace ?? "");
            throw;
        }
    }

    /// <summary>Runs a chunk named "chunk"; errors are logged, never raised.</summary>
    public void SafeDoString(string scriptContent)
    {
        if (m_pLuaEnv is null)
        {
            Log.Error("Lua exception : {0}\n {1}", "no script environment", "");
            return;
        }
        try
        {
            m_pLuaEnv.DoString(scriptContent, Chunk);
        }
        catch (LuaException e)
        {
            LogException(e);
        }
    }

    /// <summary>Runs the cached script under content key <paramref name="module"/> again; errors are raised.</summary>
    public void ReloadModule(string module)
    {
        if (!m_dictLuaCache.TryGetValue(module, out var bytes)) throw new KeyNotFoundException($"Failed to reload module '{module}': not in the script cache.");
        (m_pLuaEnv ?? throw new InvalidOperationException($"Failed to reload module '{module}': no script environment.")).DoBytes(bytes, Chunk);
    }

    /// <summary>Forgets a loaded module so that the next <c>require</c> runs it again.</summary>
    public void UnloadModule(string module)
    {
        if (m_pLuaEnv is null) return;
        // Set through the table rather than by formatting a chunk, so a module name cannot become code.
        try
        {
            m_pLuaEnv.Global.Get<LuaTable>("package")?.Get<LuaTable>("loaded")?.Set(module, null);
        }
        catch (LuaException e)
        {
            LogException(e);
        }
    }

    /// <summary>The event the scripts hear after a development reload, with the reloaded module names (comma-separated).</summary>
    public const string SCRIPTS_RELOADED_EVENT = "FS_CMD_SCRIPTS_RELOADED";

    /// <summary>
    /// Development reload: <paramref name="scripts"/> (content key to source) replace their cached scripts and their
    /// modules run again; null when that worked, else the error. Nothing changes when one of them does not compile,
    /// and a module that fails while it runs puts the old scripts back. "Main" (or a game whose start failed) starts
    /// afresh; other modules that were loaded are required again, and the scripts hear
    /// <see cref="SCRIPTS_RELOADED_EVENT"/> so that they can rebuild their screens.
    /// </summary>
    public string? HotReload(IReadOnlyDictionary<string, byte[]> scripts)
    {
        if (m_pLuaEnv is null) return "no script environment";
        // a bundle holds many scripts: only those whose text changed run again
        scripts = scripts.Where(s => !m_dictLuaCache.TryGetValue(s.Key, out var cached) || !cached.AsSpan().SequenceEqual(s.Value))
            .ToDictionary(s => s.Key, s => s.Value, StringComparer.Ordinal);
        if (scripts.Count == 0) return null;
        foreach (var (key, bytes) in scripts)
            if (m_pLuaEnv.CompileError(bytes, "@" + ModuleName(key)) is { } error) return error;
        var previous = scripts.Keys.Where(m_dictLuaCache.ContainsKey).ToDictionary(k => k, k => m_dictLuaCache[k]);
        foreach (var (key, bytes) in scripts) m_dictLuaCache[key] = bytes;
        var modules = scripts.Keys.Select(ModuleName).ToList();
        // modules never required so far load the new text when first required
        var loaded = m_pLuaEnv.Global.Get<LuaTable>("package")?.Get<LuaTable>("loaded");
        var running = modules.Where(m => loaded?[m] is not null).ToList();
        // a failed start stays on its screen with what failed cached, so that the fixed text counts as a change
        if (!bInitCompleted || m_mainFailed || modules.Contains("Main")) return RestartMain(modules);
        var failure = RequireAgain(running);
        if (failure is not null)
        {
            foreach (var key in scripts.Keys)
                if (previous.TryGetValue(key, out var old)) m_dictLuaCache[key] = old;
                else m_dictLuaCache.Remove(key);
            RequireAgain(running);
            return failure;
        }
        Reloaded(modules);
        return null;
    }

    void Reloaded(List<string> modules)
    {
        Log.Info("Scripts reloaded: {0}", string.Join(", ", modules));
        DispathcLuaEvent(SCRIPTS_RELOADED_EVENT, string.Join(",", modules));
    }

    string? RestartMain(List<string> modules)
    {
        foreach (var m in modules) UnloadModule(m);
        try
        {
            ReloadMain();
            StartFailureScreen.Current?.Close();
            Reloaded(modules);
            return null;
        }
        catch (LuaException e) { return e.Message; } // logged and shown by the start
    }

    string? RequireAgain(List<string> modules)
    {
        var require = m_pLuaEnv!.Global.Get<LuaFunction>("require");
        foreach (var m in modules)
        {
            if (require is null) break;
            UnloadModule(m);
            try { require.Call(m); }
            catch (LuaException e)
            {
                LogException(e);
                return e.Message;
            }
        }
        return null;
    }

    /// <summary>Stores the scripts' event dispatcher; the scripts call this through the binding.</summary>
    public void SetDispathcLuaEventFunc(LuaFunction action) => m_pDispatcher = action;

    /// <summary>Calls the scripts' dispatcher (command first, then its values); dropped while none is set.</summary>
    public void DispathcLuaEvent(params object?[] args)
    {
        if (m_pDispatcher is null) return;
        try
        {
            m_pDispatcher.Call(args);
        }
        catch (LuaException e)
        {
            LogException(e);
        }
    }

    public void ReloadMain()
    {
        UnloadModule("Main");
        LoadMain();
    }

    void LoadMain()
    {
        if (m_pLuaEnv is null) return;
        using var trace = StartupTrace.Begin("Main and its Awake");
        try
        {
            m_pLuaEnv.DoString("require 'Main'", Chunk);
            var globals = m_pLuaEnv.Global;
            // Called as a function, not through a delegate, so that its error is raised here.
            var awake = globals.Get<LuaFunction>("Awake");
            m_pInit = globals.Get<Action>("Init");
            m_pUpdate = globals.Get<Action<float>>("Update");
            m_pQuit = globals.Get<Action>("Quit");
            m_pDestory = globals.Get<Action>("Destory");
            m_pPause = globals.Get<Action<bool>>("Pause");
            awake?.Call();
            bInitCompleted = true;
            m_mainFailed = false;
        }
        catch (LuaException e)
        {
            LogException(e);
            // A game that failed to start must not half-run: its hooks stay silent until a start succeeds.
            m_mainFailed = true;
            ClearHooks();
            ShowStartFailure(e);
            throw;
        }
    }

    /// <summary>
    /// What the player sees when "Main" or its "Awake" fails: the start-failure screen. Its retry lets go of the
    /// scripts that the failed start kept loaded, so that fixed content is read afresh, and starts them again.
    /// </summary>
    void ShowStartFailure(LuaException e) => StartFailureScreen.Show(e.Message, e.LuaStackTrace, () =>
    {
        ResManager.Instance.AUnload(this);
        RestartLua(null);
    });

    void ClearHooks()
    {
        m_pInit = null;
        m_pUpdate = null;
        m_pQuit = null;
        m_pDestory = null;
        m_pPause = null;
    }

    /// <summary>Runs "require 'Dispose'" and closes the environment.</summary>
    public void Dispose()
    {
        if (m_pLuaEnv is null) return;
        try
        {
            m_pLuaEnv.DoString("require 'Dispose'", Chunk);
        }
        catch (LuaException e)
        {
            LogException(e);
        }
        finally
        {
            // Called from a script, the environment closes once that script's call has returned.
            m_pLuaEnv.Dispose();
            m_pLuaEnv = null;
            // Hooks and the dispatcher belong to the closed environment.
            ClearHooks();
            m_pDispatcher = null;
            bInitCompleted = false;
        }
    }

    protected override void OnFirstFrame() => StartTask(CallInitOnce());

    IEnumerator CallInitOnce()
    {
        yield return new WaitUntil(() => bInitCompleted);
        using var trace = StartupTrace.Begin("Main's Init");
        m_pInit?.Invoke();
    }

    // The hooks are delegates of the environment: a script error inside one goes to its CallbackError handler
    // (logged as "Lua exception"), so the frame loop goes on.

    /// <summary>Every frame: "Update" with the frame's time, then the environment's clean-up tick.</summary>
    protected override void OnFrame()
    {
        long start = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        m_pUpdate?.Invoke(FrameClock.DeltaTime);
        m_pLuaEnv?.Tick();
        Errors.Flush();
        if (start != 0) FrameProfile.AddScripts(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    protected override void OnPaused(bool paused) => m_pPause?.Invoke(paused);

    protected override void OnQuitting()
    {
        m_pQuit?.Invoke();
        base.OnQuitting();
    }

    protected override void OnDisabled()
    {
        m_pDestory?.Invoke();
        if (m_pLuaEnv is not null) SafeDoString("require 'Dispose'");
    }

    protected override void OnDestroyed()
    {
        Reset();
        m_pPause = null;
        if (ReferenceEquals(ScriptEvents.Sink?.Target, this)) ScriptEvents.Sink = null;
        m_pLuaEnv?.Dispose();
        m_pLuaEnv = null;
    }

    static void LogException(LuaException e) => LogException(e.Message, e.LuaStackTrace);

    static void LogException(string message, string stack) => Errors.Report(message, stack);

    /// <summary>Where script errors are logged: in full the first times, then counted (a hook that raises every frame).</summary>
    public static RepeatedErrorLog Errors { get; set; } = new();
}

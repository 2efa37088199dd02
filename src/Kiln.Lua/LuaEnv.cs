using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using KilnEngine.Scripting.Binding;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting;

/// <summary>
/// One Lua 5.3 state with the host binding: the <c>CS</c> root, host objects as userdata, module loaders and
/// built-in modules. Main thread only; references that other threads drop are released by <see cref="Tick"/>.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    static readonly object s_gate = new();
    static LuaEnv?[] s_envs = new LuaEnv?[8];
    static readonly ConcurrentDictionary<LuaCallback, int> s_preloadIds = new();

    static readonly int s_gcId = LuaFunctionTable.Add(static (env, l) => env.CollectObject(l));
    static readonly int s_eqId = LuaFunctionTable.Add(static (env, l) => env.ObjectsEqual(l));
    static readonly int s_toStringId = LuaFunctionTable.Add(static (env, l) => env.ObjectToString(l));
    static readonly int s_namespaceId = LuaFunctionTable.Add(static (env, l) => env.ResolveName(l));
    static readonly int s_nestedId = LuaFunctionTable.Add(static (env, l) => env.ResolveNested(l));
    static readonly int s_noCtorId = LuaFunctionTable.Add(static (env, l) => env.NoConstructor(l));
    static readonly int s_searcherId = LuaFunctionTable.Add(static (env, l) => env.SearchLoaders(l));
    static readonly int s_typeofId = LuaFunctionTable.Add(static (env, l) => env.TypeOf(l));

    readonly int m_index;
    IntPtr m_l;
    readonly ObjectTable m_objects = new();
    readonly ConcurrentQueue<int> m_released = new();
    readonly List<LuaModuleLoader> m_loaders = [];
    int m_helpersRef, m_handlerRef, m_cacheRef, m_getRef, m_setRef, m_loadlibRef;

    public LuaEnv()
    {
        m_l = LuaApi.NewState();
        if (m_l == IntPtr.Zero) throw new InvalidOperationException("Failed to create Lua state 'main': out of memory.");
        lock (s_gate)
        {
            int i = Array.IndexOf(s_envs, null);
            if (i < 0)
            {
                i = s_envs.Length;
                Array.Resize(ref s_envs, i * 2);
            }
            s_envs[i] = this;
            m_index = i;
        }
        LuaApi.SetExtraSpace(m_l, m_index);
        LuaApi.OpenLibs(m_l);
        LuaApi.ProbeUserdataLayout(m_l);
        Initialise();
        Global = new LuaTable(this, RefGlobals());
    }

    /// <summary>The main state, for modules written against the raw API.</summary>
    public IntPtr State => m_l != IntPtr.Zero ? m_l : throw new ObjectDisposedException(nameof(LuaEnv));

    public bool IsDisposed => m_l == IntPtr.Zero;

    // Host calls into this state in progress; a Dispose during one only marks the state closing, and the outermost
    // call closes it when it returns (closing under a running call would free the stack it returns into).
    int m_depth;
    bool m_closing;

    /// <summary>Starts a host call into the state: refused with a script error once the state is disposed or closing.</summary>
    internal CallScope Enter(out IntPtr l)
    {
        if (m_l == IntPtr.Zero || m_closing) throw Disposed();
        l = m_l;
        m_depth++;
        return new CallScope(this);
    }

    internal readonly struct CallScope(LuaEnv env) : IDisposable
    {
        public void Dispose()
        {
            if (--env.m_depth == 0 && env.m_closing) env.Close();
        }
    }

    static LuaException Disposed() => new("Failed to call the script environment: it was disposed.");

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    /// <summary>
    /// Receives script errors raised inside host delegates made from Lua functions (callbacks, event handlers,
    /// hooks); the delegate then returns its default. Unset, the error is thrown to the host code that called.
    /// </summary>
    public Action<LuaException>? CallbackError { get; set; }

    /// <summary>Host objects currently held by script userdata.</summary>
    public int HeldObjectCount => m_objects.Count;

    internal EventHandlerTable EventHandlers { get; } = new();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv FromState(IntPtr l)
    {
        var index = LuaApi.GetExtraSpace(l);
        var envs = s_envs;
        return (ulong)index < (ulong)envs.Length && envs[index] is { } env ? env : throw Closed();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static InvalidOperationException Closed() => new("Failed to find the environment of a Lua state: it was closed.");

    void Initialise()
    {
        var l = m_l;
        LoadOrThrow(Encoding.UTF8.GetBytes(LuaHelpers.Source), "=kiln");
        Call(l, 0, 1);
        m_helpersRef = LuaApi.Ref(l, LuaApi.RegistryIndex);
        LuaApi.GetRegistry(l, m_helpersRef);
        LuaApi.RawGetField(l, -1, "handler");
        m_handlerRef = LuaApi.Ref(l, LuaApi.RegistryIndex);
        LuaApi.RawGetField(l, -1, "get");
        m_getRef = LuaApi.Ref(l, LuaApi.RegistryIndex);
        LuaApi.RawGetField(l, -1, "set");
        m_setRef = LuaApi.Ref(l, LuaApi.RegistryIndex);
        LuaApi.Pop(l, 1);

        LuaApi.CreateTable(l, 0, 0);
        LuaApi.CreateTable(l, 0, 1);
        LuaApi.PushString(l, "v");
        LuaApi.RawSetField(l, -2, "__mode");
        LuaApi.SetMetatable(l, -2);
        m_cacheRef = LuaApi.Ref(l, LuaApi.RegistryIndex);

        // Kept for the host's own native modules, which stay loadable after scripts lose package.loadlib.
        LuaApi.PushGlobals(l);
        LuaApi.RawGetField(l, -1, "package");
        LuaApi.RawGetField(l, -1, "loadlib");
        m_loadlibRef = LuaApi.Ref(l, LuaApi.RegistryIndex);
        LuaApi.Pop(l, 2);

        LuaApi.PushGlobals(l);
        PushNamespace(l, "");
        LuaApi.RawSetField(l, -2, "CS");
        LuaFunctionTable.Push(l, s_typeofId);
        LuaApi.RawSetField(l, -2, "typeof");
        LuaApi.Pop(l, 1);

        // A host loader runs right after package.preload, before the file system paths.
        DoString($"""
            package.path = package.path .. ";/usr/share/lua/5.3/?.lua;/usr/share/lua/5.3/?/init.lua"
            package.cpath = package.cpath .. ";/usr/lib/x86_64-linux-gnu/lua/5.3/?.so"
            """, "=kiln");
        LuaApi.PushGlobals(l);
        LuaApi.RawGetField(l, -1, "package");
        LuaApi.RawGetField(l, -1, "searchers");
        int searchers = LuaApi.GetTop(l);
        for (long i = LuaApi.RawLen(l, searchers); i >= 2; i--)
        {
            LuaApi.RawGetI(l, searchers, i);
            LuaApi.RawSetI(l, searchers, i + 1);
        }
        LuaFunctionTable.Push(l, s_searcherId);
        LuaApi.RawSetI(l, searchers, 2);
        LuaApi.SetTop(l, 0);
    }

    int RefGlobals()
    {
        LuaApi.PushGlobals(m_l);
        return LuaApi.Ref(m_l, LuaApi.RegistryIndex);
    }

    /// <summary>Adds a source for <c>require</c>, tried after package.preload and before the file paths.</summary>
    public void AddLoader(LuaModuleLoader loader) => m_loaders.Add(loader);

    /// <summary>Makes <c>require(name)</c> call <paramref name="opener"/> (a built-in module), before any other loader.</summary>
    public void AddBuiltin(string name, LuaCallback opener)
    {
        var l = State;
        int id = s_preloadIds.GetOrAdd(opener, LuaFunctionTable.Add);
        LuaApi.PushGlobals(l);
        LuaApi.RawGetField(l, -1, "package");
        LuaApi.RawGetField(l, -1, "preload");
        LuaFunctionTable.Push(l, id);
        LuaApi.RawSetField(l, -2, name);
        LuaApi.Pop(l, 3);
    }

    /// <summary>Makes <c>require(name)</c> open a native Lua module from a shared library.</summary>
    public void AddNativeBuiltin(string name, string library, string openFunction)
    {
        var l = State;
        LuaApi.PushGlobals(l);
        LuaApi.RawGetField(l, -1, "package");
        LuaApi.GetRegistry(l, m_loadlibRef);
        LuaApi.PushString(l, library);
        LuaApi.PushString(l, openFunction);
        Call(l, 2, 2);
        if (LuaApi.Type(l, -2) != LuaApi.TFunction)
        {
            var reason = LuaApi.ToString(l, -1) ?? "unknown error";
            LuaApi.Pop(l, 4);
            throw new InvalidOperationException($"Failed to load native module '{name}': {reason.Trim()}.");
        }
        LuaApi.Pop(l, 1);
        LuaApi.RawGetField(l, -2, "preload");
        LuaApi.Rotate(l, -2, 1);
        LuaApi.RawSetField(l, -2, name);
        LuaApi.Pop(l, 3);
    }

    /// <summary>Makes <c>require(name)</c> run a Lua file of a library (read now, as the other built-ins are).</summary>
    public void AddScriptBuiltin(string name, string file)
    {
        var l = State;
        LoadOrThrow(File.ReadAllBytes(file), "@" + file);
        LuaApi.PushGlobals(l);
        LuaApi.RawGetField(l, -1, "package");
        LuaApi.RawGetField(l, -1, "preload");
        LuaApi.PushValue(l, -4);
        LuaApi.RawSetField(l, -2, name);
        LuaApi.Pop(l, 4);
    }

    /// <summary>Runs a chunk and returns its results; a syntax or runtime error raises <see cref="LuaException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        using var call = Enter(out var l);
        int top = LuaApi.GetTop(l);
        try
        {
            LoadOrThrow(chunk, chunkName);
            Call(l, 0, LuaApi.MultipleResults);
            return Results(l, top);
        }
        finally
        {
            LuaApi.SetTop(l, top);
        }
    }

    /// <summary>Compiles a chunk without running it: null when it compiles, else the compiler's message.</summary>
    public string? CompileError(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var l = State;
        int top = LuaApi.GetTop(l);
        try
        {
            LoadOrThrow(chunk, chunkName);
            return null;
        }
        catch (LuaException e) { return e.Message; }
        finally { LuaApi.SetTop(l, top); }
    }

    /// <summary>Compiles a chunk and leaves it on the stack of the main state.</summary>
    void LoadOrThrow(ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (LuaApi.LoadBuffer(m_l, chunk, chunkName) == LuaApi.Ok) return;
        var message = LuaApi.ToString(m_l, -1) ?? "syntax error";
        LuaApi.Pop(m_l, 1);
        throw new LuaException(message);
    }

    internal object?[] Results(IntPtr l, int from)
    {
        int n = LuaApi.GetTop(l) - from;
        if (n <= 0) return [];
        EnsureStack(l, 2);
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToAny(l, from + 1 + i);
        return results;
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments, protected; errors become <see cref="LuaException"/>.</summary>
    internal void Call(IntPtr l, int nargs, int nresults)
    {
        int fn = LuaApi.GetTop(l) - nargs, status;
        if (m_handlerRef == 0) status = LuaApi.PCall(l, nargs, nresults, 0);
        else
        {
            LuaApi.GetRegistry(l, m_handlerRef);
            LuaApi.Insert(l, fn);
            status = LuaApi.PCall(l, nargs, nresults, fn);
            LuaApi.Remove(l, fn);
        }
        if (status == LuaApi.Ok) return;
        string message, trace = "";
        object? value = null;
        if (LuaApi.Type(l, -1) == LuaApi.TTable)
        {
            LuaApi.RawGetI(l, -1, 1);
            message = LuaApi.ToString(l, -1) ?? "error";
            LuaApi.RawGetI(l, -2, 2);
            trace = (LuaApi.ToString(l, -1) ?? "").TrimStart('\n');
            if (LuaApi.RawGetI(l, -3, 3) is not (LuaApi.TString or LuaApi.TNil)) value = ToAny(l, -1);
            LuaApi.Pop(l, 4);
        }
        else
        {
            message = LuaApi.ToString(l, -1) ?? $"error object is a {LuaApi.TypeName(LuaApi.Type(l, -1))} value";
            LuaApi.Pop(l, 1);
        }
        throw new LuaException(message, trace) { FromScript = true, Value = value };
    }

    /// <summary>Makes room for <paramref name="n"/> more values (plus the binding's own few) or fails loudly.</summary>
    internal void EnsureStack(IntPtr l, int n)
    {
        if (!LuaApi.CheckStack(l, n + 8)) throw new LuaException($"Failed to call a script function: no stack room for {n} values.");
    }

    /// <summary>Pushes t[key] for the table on top (which it replaces), metamethods included, protected.</summary>
    internal void GetFieldProtected(IntPtr l, string key)
    {
        LuaApi.GetRegistry(l, m_getRef);
        LuaApi.Rotate(l, -2, 1);
        LuaApi.PushString(l, key);
        Call(l, 2, 1);
    }

    /// <summary>t[key] = value for the table and value on top (both popped), metamethods included, protected.</summary>
    internal void SetFieldProtected(IntPtr l, string key)
    {
        LuaApi.GetRegistry(l, m_setRef);
        LuaApi.Rotate(l, -3, 1);
        LuaApi.PushString(l, key);
        LuaApi.Rotate(l, -2, 1);
        Call(l, 3, 0);
    }

    /// <summary>Periodic clean-up: releases references that host code dropped, and runs a step of the collector.</summary>
    public void Tick()
    {
        if (IsDisposed || m_closing) return;
        while (m_released.TryDequeue(out var r)) LuaApi.Unref(m_l, LuaApi.RegistryIndex, r);
        LuaApi.Gc(m_l, 5 /* LUA_GCSTEP */, 0);
    }

    /// <summary>Bytes the Lua state holds now (0 once disposed).</summary>
    public long MemoryBytes => IsDisposed ? 0 : LuaApi.Gc(m_l, 3 /* LUA_GCCOUNT, KB */, 0) * 1024L + LuaApi.Gc(m_l, 4 /* LUA_GCCOUNTB */, 0);

    /// <summary>Runs a full collection now (tests of object lifetime).</summary>
    public void FullGc()
    {
        Tick();
        LuaApi.Gc(State, 2 /* LUA_GCCOLLECT */, 0);
    }

    internal void ReleaseLater(int reference)
    {
        if (!IsDisposed) m_released.Enqueue(reference);
    }

    /// <summary>
    /// Closes the state. Called while a host call into it runs (a script that disposes its own environment), it is
    /// deferred until the outermost call returns; from then on every call into the state raises a script error.
    /// </summary>
    public void Dispose()
    {
        if (m_l == IntPtr.Zero) return;
        if (m_depth > 0)
        {
            m_closing = true;
            return;
        }
        Close();
    }

    void Close()
    {
        var l = m_l;
        m_l = IntPtr.Zero; // first, so that a finaliser run by the close cannot close again
        LuaApi.Close(l);
        FreeNative();
        m_objects.Clear();
        EventHandlers.Clear();
        m_released.Clear();
        lock (s_gate) s_envs[m_index] = null;
    }

    /// <summary>
    /// <c>typeof(CS.X)</c>: a host type as scripts pass it where a <see cref="Type"/> is expected, which is its class
    /// table (a class table converts to its type wherever one is expected; types come back as class tables).
    /// </summary>
    int TypeOf(IntPtr l)
    {
        if (ClassOf(l, 1) is null) throw new LuaException($"typeof expects a class table such as CS.System.Int32, got {LuaMarshal.Describe(l, 1)}");
        LuaApi.SetTop(l, 1);
        return 1;
    }

    int SearchLoaders(IntPtr l)
    {
        var name = LuaApi.ToString(l, 1) ?? "";
        foreach (var loader in m_loaders)
        {
            string path = name;
            var bytes = loader(ref path);
            if (bytes is null) continue;
            if (LuaApi.LoadBuffer(l, bytes, "@" + path) != LuaApi.Ok)
                throw new LuaException($"error loading module '{name}' from host loader: {LuaApi.ToString(l, -1)}");
            LuaApi.PushString(l, path);
            return 2;
        }
        LuaApi.PushString(l, $"\n\tno script '{name}' in the host loaders");
        return 1;
    }
}

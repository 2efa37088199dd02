using System.Text;
using KilnEngine.Scripting.Binding;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting;

// What scripts of this state may reach beyond the interpreter: host types, files and socket peers. The host
// injects its rules; Kiln.Lua knows none of them.
public sealed unsafe partial class LuaEnv
{
    static readonly int s_pathId = LuaFunctionTable.Add(static (env, l) => env.CheckPath(l));
    static readonly int s_peerId = LuaFunctionTable.Add(static (env, l) => env.CheckPeer(l));

    /// <summary>
    /// Which host types scripts may reach: class tables under <c>CS</c> and every host value given to a script.
    /// Unset, every public type is reachable (tests and tools); the host sets its type resolver's rule.
    /// </summary>
    public Func<Type, bool>? TypeFilter { get; init; }

    /// <summary>
    /// The full path of a file name a script gives (the second argument says whether it writes), or null to refuse
    /// it. Used by the confined <c>io</c>/<c>os</c> functions and the JSON module's file functions; unset, a confined state
    /// refuses every file name and an unconfined one takes it as it is.
    /// </summary>
    public Func<string, bool, string?>? FileAccess { get; init; }

    /// <summary>Whether a script may connect or send to a host and port (LuaSocket); unset, every peer is refused.</summary>
    public Func<string, int, bool>? SocketAccess { get; init; }

    /// <summary>
    /// Takes the standard libraries down to what scripts may use: no processes, native libraries, environment,
    /// debug library (but <c>debug.traceback</c>) or precompiled chunks; <c>os.exit</c> raises; files only through
    /// <see cref="FileAccess"/>; <c>require</c> only from package.preload and the host's loaders; LuaSocket peers
    /// only through <see cref="SocketAccess"/>. Call after the built-in modules are registered.
    /// </summary>
    public void ConfineStandardLibraries()
    {
        using var call = Enter(out var l);
        m_confined = true;
        int top = LuaApi.GetTop(l);
        try
        {
            LoadOrThrow(Encoding.UTF8.GetBytes(LuaConfinementSource.Source), "=kiln");
            LuaFunctionTable.Push(l, s_pathId);
            LuaFunctionTable.Push(l, s_peerId);
            Call(l, 2, 0);
        }
        finally
        {
            LuaApi.SetTop(l, top);
        }
    }

    /// <summary>Resolves a file name for a script: (name, writes) → full path, or nil and the reason.</summary>
    int CheckPath(IntPtr l)
    {
        var name = LuaApi.Type(l, 1) == LuaApi.TString ? LuaApi.ToString(l, 1) : null;
        if (name is null)
        {
            LuaApi.PushNil(l);
            LuaApi.PushString(l, "bad file name (string expected)");
            return 2;
        }
        var full = ResolvePath(name, LuaApi.ToBoolean(l, 2));
        if (full is null)
        {
            LuaApi.PushNil(l);
            LuaApi.PushString(l, RefusedPath(name));
            return 2;
        }
        LuaApi.PushString(l, full);
        return 1;
    }

    bool m_confined;

    /// <summary>The path to use for a script's file name, or null when refused (an unconfined state takes every name as it is).</summary>
    internal string? ResolvePath(string name, bool write) =>
        FileAccess is { } check ? check(name, write) : m_confined ? null : name;

    internal static string RefusedPath(string name) => $"{name}: access refused (scripts may use only the game's data and content folders)";

    int CheckPeer(IntPtr l)
    {
        var host = LuaApi.Type(l, 1) is LuaApi.TString or LuaApi.TNumber ? LuaApi.ToString(l, 1) : null;
        int isnum;
        long n = LuaApi.ToIntegerX(l, 2, &isnum);
        int port = isnum != 0 && n is >= 0 and <= 65535 ? (int)n : -1;
        if (host is not null && SocketAccess?.Invoke(host, port) == true)
        {
            LuaApi.PushBoolean(l, true);
            return 1;
        }
        LuaApi.PushNil(l);
        LuaApi.PushString(l, $"connection to {host ?? "?"}:{port} refused (not an allowed peer)");
        return 2;
    }

    // Per type number: 0 not checked yet in this state, 1 allowed, 2 refused.
    byte[] m_allowed = new byte[64];

    /// <summary>Throws the script error for a host type that <see cref="TypeFilter"/> refuses; checked once per type and state.</summary>
    internal void CheckAllowed(TypeBinding binding)
    {
        if (TypeFilter is not { } filter) return;
        int id = binding.Id;
        if (id >= m_allowed.Length) Array.Resize(ref m_allowed, Math.Max(id + 1, m_allowed.Length * 2));
        if (m_allowed[id] == 0) m_allowed[id] = filter(binding.Type) ? (byte)1 : (byte)2;
        if (m_allowed[id] == 2) throw NotAllowed(binding.Type);
    }

    internal static LuaException NotAllowed(Type type) => new("Type not allowed for scripts: " + TypeBinding.ScriptName(type));
}

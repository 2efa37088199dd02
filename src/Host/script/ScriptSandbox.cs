using System.Reflection;
using Game;
using Game.SDK.Backends;
using KilnEngine;
using KilnEngine.Scripting;

namespace Common.Utils;

/// <summary>
/// Scripts run with the game's rights, not the user's. The one place that makes a script environment: host types
/// only through <see cref="TypeResolver"/> (engine and host types plus the base-library allow-list), files only in
/// the folders of <see cref="FileSandbox"/>, sockets only to <see cref="SocketAllowList"/>, and the standard
/// libraries without processes, native libraries, the environment, the debug library or precompiled chunks.
/// The deployment secrets and the folder roots' setters are out of reach.
/// </summary>
public static class ScriptSandbox
{
    static bool s_applied;

    /// <summary>Members scripts must not see: what would move the sandbox's own roots.</summary>
    static readonly HashSet<string> s_hiddenMembers = new(StringComparer.Ordinal)
    {
        "KilnEngine.Application.set_PersistentDataPath",
        "KilnEngine.Application.set_PackageAssetPath",
        "KilnEngine.Application.set_PackageResourcePath",
    };

    /// <summary>The process-wide rules (denied types, hidden members); before the first script environment.</summary>
    public static void Apply()
    {
        if (s_applied) return;
        s_applied = true;
        TypeResolver.DenyType(typeof(DeploymentSettings));
        TypeResolver.DenyType(typeof(SdkSecret));
        LuaTypeRegistry.MemberFilter = Shown;
    }

    /// <summary>The member filter in force in every environment (<see cref="LuaTypeRegistry.MemberFilter"/>).</summary>
    internal static bool Shown(MemberInfo m) => !s_hiddenMembers.Contains(m.DeclaringType?.FullName + "." + m.Name);

    /// <summary>A confined script environment with the built-in modules registered.</summary>
    public static LuaEnv CreateEnv(Action<LuaException>? callbackError = null)
    {
        Apply();
        var env = new LuaEnv
        {
            TypeFilter = TypeResolver.Allows,
            FileAccess = FileSandbox.Resolve,
            SocketAccess = SocketAllowList.Allows,
            CallbackError = callbackError,
        };
        LuaBuiltins.AddAll(env);
        env.ConfineStandardLibraries();
        return env;
    }

    /// <summary>The allow-list and denials, for the reviewed surface listing.</summary>
    public static string Describe()
    {
        Apply();
        return TypeResolver.Describe() + string.Join("\n", s_hiddenMembers.Order(StringComparer.Ordinal).Select(m => "hide member " + m)) + "\n";
    }
}

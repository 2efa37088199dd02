using KilnEngine.Scripting.Modules;

namespace KilnEngine.Scripting;

/// <summary>
/// The built-in modules scripts may require: Debian's LuaSocket and LPeg (native, from the Lua 5.3 paths)
/// and our own "sproto.core" and "rapidjson".
/// </summary>
public static class LuaBuiltins
{
    public const string NativeDir = "/usr/lib/x86_64-linux-gnu/lua/5.3";
    public const string ScriptDir = "/usr/share/lua/5.3";

    /// <summary>"mime.core" with LuaSocket's own scripts ("socket", "socket.core", "ltn12", "mime", "socket.http", ...).</summary>
    public static void AddSocket(LuaEnv env)
    {
        env.AddNativeBuiltin("mime.core", Path.Combine(NativeDir, "mime/core.so"), "luaopen_mime_core");
        env.AddNativeBuiltin("socket.core", Path.Combine(NativeDir, "socket/core.so"), "luaopen_socket_core");
        foreach (var (module, file) in new[]
        {
            ("socket", "socket.lua"), ("ltn12", "ltn12.lua"), ("mime", "mime.lua"), ("socket.ftp", "socket/ftp.lua"),
            ("socket.headers", "socket/headers.lua"), ("socket.http", "socket/http.lua"), ("socket.mbox", "socket/mbox.lua"),
            ("socket.smtp", "socket/smtp.lua"), ("socket.tp", "socket/tp.lua"), ("socket.url", "socket/url.lua"),
        })
        {
            var path = Path.Combine(ScriptDir, file);
            if (File.Exists(path)) env.AddScriptBuiltin(module, path);
        }
    }

    public static void AddSproto(LuaEnv env) => env.AddBuiltin("sproto.core", SprotoModule.Open);

    /// <summary>"lpeg" and its "re" module.</summary>
    public static void AddLpeg(LuaEnv env)
    {
        env.AddNativeBuiltin("lpeg", Path.Combine(NativeDir, "lpeg.so"), "luaopen_lpeg");
        var re = Path.Combine(ScriptDir, "re.lua");
        if (File.Exists(re)) env.AddScriptBuiltin("re", re);
    }

    public static void AddRapidJson(LuaEnv env) => env.AddBuiltin("rapidjson", RapidJsonModule.Open);

    /// <summary>All of them, in the order the script environment registers them.</summary>
    public static void AddAll(LuaEnv env)
    {
        AddSocket(env);
        AddSproto(env);
        AddLpeg(env);
        AddRapidJson(env);
    }
}

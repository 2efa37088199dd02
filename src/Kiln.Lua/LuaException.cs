namespace KilnEngine.Scripting;

/// <summary>A script error: raised by Lua code, or by the binding when a call cannot be made as written.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaStackTrace = "") : base(message) => LuaStackTrace = luaStackTrace;

    /// <summary>The script's traceback at the point of the error ("" when raised by the binding outside a call).</summary>
    public string LuaStackTrace { get; }

    public override string StackTrace => LuaStackTrace.Length > 0 ? LuaStackTrace : base.StackTrace ?? "";
}

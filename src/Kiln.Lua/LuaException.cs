namespace KilnEngine.Scripting;

/// <summary>A script error: raised by Lua code, or by the binding when a call cannot be made as written.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaStackTrace = "") : base(message) => LuaStackTrace = luaStackTrace;

    /// <summary>The script's traceback at the point of the error ("" when raised by the binding outside a call).</summary>
    public string LuaStackTrace { get; }

    /// <summary>
    /// Raised by Lua code (not by the binding): when it crosses back into a script through a host call, the script
    /// sees the error exactly as raised, with <see cref="Value"/> when that was not a string.
    /// </summary>
    public bool FromScript { get; init; }

    /// <summary>The error value a script raised when it was not a string (a table, a number, ...), as a host value.</summary>
    public object? Value { get; init; }

    public override string StackTrace => LuaStackTrace.Length > 0 ? LuaStackTrace : base.StackTrace ?? "";
}

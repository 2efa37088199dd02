namespace KilnEngine.Scripting;

/// <summary>
/// A host function callable from Lua. It reads its arguments from the stack of <paramref name="l"/>, pushes its
/// results and returns their count. Throwing raises a script error with the exception's message.
/// </summary>
public delegate int LuaCallback(LuaEnv env, IntPtr l);

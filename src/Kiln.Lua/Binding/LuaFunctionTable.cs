using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Every host function that Lua can call, by number, for the whole process. Lua holds closures of the native
/// trampoline with the number as upvalue; the trampoline calls <see cref="Dispatch"/>, which finds the
/// environment through the state's extra space and turns any exception into an error the trampoline raises.
/// </summary>
static unsafe class LuaFunctionTable
{
    static readonly object s_gate = new();
    static LuaCallback[] s_functions = new LuaCallback[256];
    static int s_count;

    static LuaFunctionTable() =>
        LuaApi.SetDispatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&Dispatch);

    public static int Add(LuaCallback callback)
    {
        lock (s_gate)
        {
            if (s_count == s_functions.Length)
            {
                var grown = new LuaCallback[s_count * 2];
                Array.Copy(s_functions, grown, s_count);
                s_functions = grown;
            }
            s_functions[s_count] = callback;
            return s_count++;
        }
    }

    /// <summary>Swaps in the built or compiled form of a lazily built function (from any thread).</summary>
    public static void Replace(int id, LuaCallback callback)
    {
        // under the gate: a table growing meanwhile would copy the old entry over the new one
        lock (s_gate) Volatile.Write(ref s_functions[id], callback);
    }

    public static void Push(IntPtr l, int id) => LuaApi.PushFunction(l, id);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Dispatch(IntPtr l, int id)
    {
        try
        {
            return s_functions[id](LuaEnv.FromState(l), l);
        }
        catch (Exception e)
        {
            return PushError(l, e);
        }
    }

    /// <summary>
    /// Pushes the error for the trampoline to raise. A script's own error (a callback the host called raised it)
    /// crosses unchanged: -1, raised as it is. A host failure is its message: -2, raised with the calling line's
    /// "file:line:" in front, as the standard library's errors are.
    /// </summary>
    static int PushError(IntPtr l, Exception e)
    {
        var error = Innermost(e);
        try
        {
            if (error is LuaException { FromScript: true } script)
            {
                if (script.Value is { } value) LuaEnv.FromState(l).PushAny(l, value);
                else LuaApi.PushString(l, script.Message);
                return -1;
            }
            LuaApi.PushString(l, error.Message);
        }
        catch
        {
            LuaApi.PushString(l, "error while reporting an error");
        }
        return -2;
    }

    /// <summary>A script error wrapped by host code (a sort's comparer, reflection), else the exception itself.</summary>
    static Exception Innermost(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is LuaException) return inner;
        return e is System.Reflection.TargetInvocationException or TypeInitializationException && e.InnerException is { } cause ? cause : e;
    }
}

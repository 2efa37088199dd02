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

    /// <summary>Swaps in the compiled form of a lazily built function.</summary>
    public static void Replace(int id, LuaCallback callback) => Volatile.Write(ref s_functions[id], callback);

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
            try
            {
                LuaApi.PushString(l, e.Message);
            }
            catch
            {
                LuaApi.PushNil(l);
            }
            return -1;
        }
    }
}

using KilnEngine.Scripting.Binding;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Modules;

/// <summary>A module of host functions: its opener pushes a table of them. Ids are made once per process.</summary>
sealed class LuaModule
{
    readonly (string Name, int Id)[] m_functions;

    public LuaModule(params (string Name, LuaCallback Function)[] functions) =>
        m_functions = functions.Select(f => (f.Name, LuaFunctionTable.Add(f.Function))).ToArray();

    /// <summary>Pushes a new table holding the functions.</summary>
    public void PushTable(IntPtr l)
    {
        LuaApi.CreateTable(l, 0, m_functions.Length + 4);
        foreach (var (name, id) in m_functions)
        {
            LuaFunctionTable.Push(l, id);
            LuaApi.RawSetField(l, -2, name);
        }
    }
}

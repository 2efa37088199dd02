using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting;

public sealed partial class LuaEnv
{
    /// <summary>A new empty table, with room set aside for <paramref name="arraySize"/> elements and <paramref name="fieldCount"/> fields.</summary>
    public LuaTable NewTable(int arraySize = 0, int fieldCount = 0)
    {
        using var call = Enter(out var l);
        LuaApi.CreateTable(l, Math.Max(0, arraySize), Math.Max(0, fieldCount));
        return new LuaTable(this, LuaApi.Ref(l, LuaApi.RegistryIndex));
    }
}

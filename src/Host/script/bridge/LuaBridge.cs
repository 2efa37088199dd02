using Common.Utils;
using KilnEngine;
using KilnEngine.Scripting;

namespace Framework.Lua;

/// <summary>
/// Drives a scene object from a script class: at creation it asks the class global <see cref="ScriptName"/> for a
/// new instance ("CreateInst"), finds it in "luaMonoMap", links itself as "owner", hands over <see cref="LuaKV"/>
/// ("LinkValue") and wakes it ("Awake"). Script errors surface at the component's creation.
/// </summary>
public class LuaBridge : Behaviour
{
    public string ScriptName = "DefaultName";

    public LuaKeyValue[] LuaKV = [];

    string _instName = "";

    LuaMonoReflection? _luaObj;

    protected override void OnCreated()
    {
        if (_luaObj is null)
        {
            var env = LuaManager.Instance.LuaEnv ?? throw new InvalidOperationException($"Failed to create script instance '{ScriptName}': the script environment is not running.");
            var cls = env.Global.Get<LuaMonoReflection>(ScriptName)
                ?? throw new LuaException($"Failed to create script instance '{ScriptName}': no script class of that name.");
            _instName = cls.CreateInst(ScriptName);
            _luaObj = GetInst(ScriptName, _instName)
                ?? throw new LuaException($"Failed to create script instance '{ScriptName}': luaMonoMap holds no instance '{_instName}'.");
            _luaObj.owner = this;
            foreach (var kv in LuaKV) _luaObj.LinkValue(kv.Key, kv.Value);
        }
        _luaObj.Awake();
    }

    LuaMonoReflection? GetInst(string className, string instName)
    {
        var map = LuaManager.Instance.LuaEnv?.Global.Get<LuaTable>("luaMonoMap");
        return map?.Get<LuaTable>(className)?.Get<LuaMonoReflection>(instName);
    }

    /// <summary>Tears the instance down ("OnDistroy", then "DestroyInst"); nothing calls it on its own.</summary>
    void OnDistroy()
    {
        if (_luaObj is null) return;
        _luaObj.OnDistroy();
        _luaObj.DestroyInst(_instName);
        _instName = "";
    }
}

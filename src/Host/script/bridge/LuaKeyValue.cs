namespace Framework.Lua;

/// <summary>One named number that <see cref="LuaBridge"/> links into its script instance.</summary>
public class LuaKeyValue
{
    public string Key { get; set; } = "";

    public float Value { get; set; }
}

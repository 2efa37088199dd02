using KilnEngine.Scripting;

namespace Common.Utils;

public static partial class KilnHelper
{
    /// <summary>
    /// A new script table holding, at keys 1..n, each UTF-16 code unit of <paramref name="src"/> as a one-character
    /// string (a surrogate pair gives two entries).
    /// </summary>
    public static LuaTable StrToArray(string src)
    {
        ArgumentNullException.ThrowIfNull(src);
        var env = LuaManager.Instance.LuaEnv
            ?? throw new InvalidOperationException("Failed to make a script table of a string: the script environment is not running.");
        var table = env.NewTable(src.Length);
        for (int i = 0; i < src.Length; i++) table.Set(i + 1, src[i].ToString());
        return table;
    }
}

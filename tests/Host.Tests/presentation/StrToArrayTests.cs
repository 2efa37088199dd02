/*
 * Checks that `KilnHelper.StrToArray` turns a string into a Lua table, read both from C# and from
 * a script. The table needs a live `LuaEnv`, so each test installs its own in the `LuaManager`
 * singleton and removes it afterwards.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.Scripting;

namespace Host.Tests.Presentation;

public sealed class StrToArrayTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public StrToArrayTests()
    {
        Engine.Reset();
        LuaManager.Instance.LuaEnv = m_env;
    }

    public void Dispose()
    {
        LuaManager.Instance.LuaEnv = null;
        m_env.Dispose();
        Engine.Reset();
    }

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("ab", new[] { "a", "b" })]
    [InlineData("سلام", new[] { "س", "ل", "ا", "م" })]
    public void Each_code_unit_becomes_one_entry_from_key_one(string src, string[] expected)
    {
        var t = KilnHelper.StrToArray(src);
        Assert.Equal(expected.Length, t.Length);
        Assert.Equal(expected, Enumerable.Range(1, t.Length).Select(i => t.Get<string>(i)));
    }

    [Fact]
    public void Scripts_get_a_table_and_a_surrogate_pair_gives_two_entries()
    {
        // The emoji takes two UTF-16 units, so `a` is at key 1, the pair at 2 and 3, and `b` at 4.
        var r = m_env.DoString("local t = CS.Common.Utils.KilnHelper.StrToArray('a\\u{1F600}b') return type(t), #t, t[1], t[4]");
        Assert.Equal(new object?[] { "table", 4L, "a", "b" }, r);
    }
}

/*
 * Fills a Lua table from C# by integer index, starting at 1, and checks that scripts can walk it,
 * that values read back with the requested type, and that setting the last entry to null shortens
 * it.
 */
using KilnEngine.Scripting;

namespace Kiln.Lua.Tests;

public sealed class TableTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public void Dispose() => m_env.Dispose();

    [Fact]
    public void A_new_table_filled_by_index_is_a_sequence_scripts_can_walk()
    {
        var t = m_env.NewTable(3);
        t.Set(1, "a");
        t.Set(2, 20);
        t.Set(3, "c");
        m_env.Global.Set("t", t);
        var joined = m_env.DoString("local s = '' for i, v in ipairs(t) do s = s .. tostring(v) end return s, #t");
        Assert.Equal(new object?[] { "a20c", 3L }, joined);

        Assert.Equal("c", t.Get<string>(3));
        Assert.Equal(20, t.Get<int>(2));
        Assert.Null(t.Get<string>(4));
        t.Set(3, null);
        Assert.Equal(2, t.Length);
    }
}

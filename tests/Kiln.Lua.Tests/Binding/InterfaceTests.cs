/*
 * Fetches Lua tables from the globals as IList<object> and IEnumerator and drives them from C#, so
 * that interface calls run the table's functions and property reads take its fields. The
 * enumerator table walks the list table's items, which ties the two halves of the test together.
 */
using System.Collections;
using KilnEngine.Scripting;

namespace Kiln.Lua.Tests.Binding;

/// <summary>Script tables standing where the host expects its list and enumerator interfaces.</summary>
public sealed class InterfaceTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public void Dispose() => m_env.Dispose();

    [Fact]
    public void A_table_serves_as_a_list_and_an_enumerator()
    {
        // An indexer needs functions named get_Item and set_Item. They add 1 because the host
        // counts from 0 and Lua sequences from 1. Count is a plain field, so Add and Clear must
        // keep it up to date themselves.
        m_env.DoString("""
            list = { items = {}, Count = 0, IsReadOnly = false }
            function list:Add(v) self.items[#self.items + 1] = v; self.Count = #self.items end
            function list:get_Item(i) return self.items[i + 1] end
            function list:set_Item(i, v) self.items[i + 1] = v end
            function list:IndexOf(v) for i, x in ipairs(self.items) do if x == v then return i - 1 end end return -1 end
            function list:Contains(v) return self:IndexOf(v) >= 0 end
            function list:Clear() self.items = {}; self.Count = 0 end
            it = { i = 0, Current = nil }
            function it:MoveNext() self.i = self.i + 1; self.Current = list.items[self.i]; return self.Current ~= nil end
            function it:Reset() self.i = 0 end
            """);
        var list = m_env.Global.Get<IList<object>>("list")!;
        list.Add("a");
        list.Add(2L);
        list[0] = "b";
        Assert.Equal(2, list.Count);
        Assert.False(list.IsReadOnly);
        Assert.Equal("b", list[0]);
        Assert.Equal(1, list.IndexOf(2L));
        Assert.True(list.Contains("b"));
        // The table has no RemoveAt, which surfaces when it is called and not when the table is
        // converted.
        Assert.Equal("no such function RemoveAt", Assert.Throws<LuaException>(() => list.RemoveAt(0)).Message);

        var it = m_env.Global.Get<IEnumerator>("it")!;
        var seen = new List<object?>();
        while (it.MoveNext()) seen.Add(it.Current);
        Assert.Equal(new object?[] { "b", 2L }, seen);
        // Clear comes after the enumeration because the enumerator reads list.items.
        list.Clear();
        int count = list.Count;
        Assert.Equal(0, count);
    }
}

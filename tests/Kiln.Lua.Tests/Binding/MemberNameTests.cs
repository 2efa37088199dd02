/*
 * Looks members up by names that scripts put together at run time, and on a type with several
 * hundred methods. The short names belong to Counter and the long ones to LongMemberNames, which
 * the constructor stores in the globals C and L. The large type does not exist in source:
 * TypeWithMethods emits it through reflection, and the test passes an instance to Lua as o.
 */
using System.Reflection;
using System.Reflection.Emit;
using KilnEngine.Scripting;

namespace Kiln.Lua.Tests.Binding;

/// <summary>A member is found by its name's text, whichever string object carries it.</summary>
public sealed class MemberNameTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public MemberNameTests() =>
        m_env.DoString("C = CS.Kiln.Lua.Tests.Binding.Counter; L = CS.Kiln.Lua.Tests.Binding.LongMemberNames");

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Lua interns short strings but makes a new object for each long one, so a look-up that
    /// compared string identity would miss the joined long names. In the Raise case the level goes
    /// to 7 and then to 8, and the sum is 15.
    /// </summary>
    [Theory]
    [InlineData("local c = C(4); return c['Val' .. ('u'):rep(1) .. 'e']", 4L)]
    [InlineData("local c = C(4); c['Val' .. 'ue'] = 6; return c.Value", 6L)]
    [InlineData("local c = C(4); return c[('Add'):sub(1)](c, 2)", 6L)]
    [InlineData("local o = L(); o.ALevelWhoseNameIsLongerThanLuaKeepsAsOneString = 3; return o['ALevelWhoseNameIsLongerThan' .. 'LuaKeepsAsOneString']", 3L)]
    [InlineData("local o = L(); o['ALevelWhoseNameIsLongerThan' .. 'LuaKeepsAsOneString'] = 5; return o.ALevelWhoseNameIsLongerThanLuaKeepsAsOneString", 5L)]
    [InlineData("local o = L(); return o['RaiseALevelWhoseNameIsLongerThan' .. 'LuaKeepsAsOne'](o, 7) + o:RaiseALevelWhoseNameIsLongerThanLuaKeepsAsOne(1)", 15L)]
    [InlineData("local c = C(4); return c['Val' .. 'ued'] == nil and c[1] == nil", true)]
    public void Names_built_at_run_time_reach_the_same_members(string chunk, object expected) =>
        Assert.Equal(expected, m_env.DoString(chunk)[0]);

    [Fact]
    public void Every_method_of_a_type_with_more_methods_than_a_closure_has_upvalues_is_reached()
    {
        // A Lua closure can hold at most 255 upvalues, so 300 methods go beyond what one closure
        // could carry.
        const int count = 300;
        var type = TypeWithMethods(count);
        m_env.Global.Set("o", Activator.CreateInstance(type));
        // An index counts when its method returns its own number and two look-ups give the same
        // function, so one failure leaves n below 300.
        Assert.Equal((long)count, m_env.DoString($"""
            local n = 0
            for i = 0, {count - 1} do
              if o['M' .. i](o) == i and o['M' .. i] == o['M' .. i] then n = n + 1 end
            end
            return n
            """)[0]);
        // The property inherited from Gauge must still work beside so many methods.
        Assert.Equal(9L, m_env.DoString("o.Level = 9; return o.Level")[0]);
    }

    /// <summary>A subclass of <see cref="Gauge"/> (so it has a property) with methods M0..M(count-1), each returning its number.</summary>
    static Type TypeWithMethods(int count)
    {
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("ManyMethods"), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("ManyMethods");
        var builder = module.DefineType("ManyMethods", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Gauge));
        for (int i = 0; i < count; i++)
        {
            var il = builder.DefineMethod("M" + i, MethodAttributes.Public, typeof(int), Type.EmptyTypes).GetILGenerator();
            // Ldc_I4 with an int writes a four-byte operand, which covers numbers above 127 that
            // the short form cannot hold.
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ret);
        }
        builder.DefineDefaultConstructor(MethodAttributes.Public);
        return builder.CreateType();
    }
}

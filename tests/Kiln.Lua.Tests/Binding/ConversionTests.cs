/*
 * Pins down how Lua values become .NET arguments and back, using the global N for the Numbers
 * class. Values that fit exactly convert, and values that would lose something raise an error
 * naming the member, the parameter and the value. The overload tests then show which candidate
 * wins when several accept the argument, and the last two groups cover class tables used as
 * System.Type.
 */
using KilnEngine.Scripting;

namespace Kiln.Lua.Tests.Binding;

public sealed class ConversionTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public ConversionTests() => m_env.DoString("N = CS.Kiln.Lua.Tests.Binding.Numbers");

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// A Lua float with a whole value, such as 1.0, is accepted for an integer parameter. Integers
    /// come back as long whatever their host type, because Lua integers have 64 bits. Text takes
    /// one character, given either as a string or as its code, so 65 yields 'A'.
    /// </summary>
    [Theory]
    [InlineData("N.Int(1.0)", 1L)]
    [InlineData("N.Int(-7)", -7L)]
    [InlineData("N.Byte(255)", 255L)]
    [InlineData("N.UInt(4294967295)", 4294967295L)]
    [InlineData("N.Long(math.mininteger)", long.MinValue)]
    [InlineData("N.Float(0.5)", 0.5)]
    [InlineData("N.Text('a')", "a")]
    [InlineData("N.Text(65)", "A")]
    [InlineData("N.Kind(1.5)", "Double")]
    [InlineData("N.Kind(2)", "Int64")]
    [InlineData("(function() N.Stored = 3.0; return N.Stored end)()", 3L)]
    public void Exact_values_convert(string expression, object expected) => Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    /// <summary>
    /// In Lua 2^40 is a float and 1 &lt;&lt; 40 an integer, which is why the first is printed with
    /// '.0' and the second without. 2^63 is one more than the largest long, so it has no integer
    /// form. The range rows sit just outside or well beyond the parameter's limits.
    /// </summary>
    [Theory]
    [InlineData("N.Int(1.9)", "invalid argument #1 to 'Kiln.Lua.Tests.Binding.Numbers.Int' (parameter 'n'): number 1.9 has no integer representation")]
    [InlineData("N.Int(2^40)", "(parameter 'n'): 1099511627776.0 is out of range (-2147483648 to 2147483647)")]
    [InlineData("N.Int(1 << 40)", "1099511627776 is out of range")]
    [InlineData("N.Byte(300)", "(parameter 'b'): 300 is out of range (0 to 255)")]
    [InlineData("N.UInt(-1)", "-1 is out of range (0 to 4294967295)")]
    [InlineData("N.Long(2^63)", "has no integer representation")]
    [InlineData("N.Float(1e300)", "(parameter 'f'): 1e+300 is out of range for a float")]
    [InlineData("N.Text('ab')", "(parameter 'c'): one character expected")]
    [InlineData("N.Text(-1)", "is out of range (0 to 65535)")]
    [InlineData("N.Stored = 3.5", "'Kiln.Lua.Tests.Binding.Numbers.Stored' (parameter 'value'): number 3.5 has no integer representation")]
    [InlineData("N.Kind(io.stdout)", "a value with a host form expected, got userdata")]
    [InlineData("N.Kind(coroutine.create(print))", "a value with a host form expected, got thread")]
    public void Lossy_values_raise_naming_member_parameter_and_value(string chunk, string message) =>
        Assert.Contains(message, LuaAssert.Error(m_env, chunk));

    /// <summary>
    /// Pick shows that the Lua subtype counts: 1 takes int, but 1.0 takes double although an int
    /// could hold it. Narrow has only integer overloads, so 5.0 is treated as 5, and the smallest
    /// type that holds the value wins: 300 is over 255 and goes to short, 70000 is over 32767 and
    /// goes to int. Real prefers double to float, even for an integer.
    /// </summary>
    [Theory]
    [InlineData("N.Pick(1)", "int")]
    [InlineData("N.Pick(1 << 40)", "long")]
    [InlineData("N.Pick(1.5)", "double")]
    [InlineData("N.Pick(1.0)", "double")]
    [InlineData("N.Pick(2^40)", "double")]
    [InlineData("N.Pick('x')", "object")]
    [InlineData("N.Pick(true)", "object")]
    [InlineData("N.Narrow(5)", "byte")]
    [InlineData("N.Narrow(-1)", "short")]
    [InlineData("N.Narrow(300)", "short")]
    [InlineData("N.Narrow(70000)", "int")]
    [InlineData("N.Narrow(5.0)", "byte")]
    [InlineData("N.Real(1.5)", "double")]
    [InlineData("N.Real(1)", "double")]
    public void Overloads_rank_by_exactness(string expression, string expected) => Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    /// <summary>
    /// The argument is described by its Lua type and the candidates by their .NET types. 1 &lt;&lt;
    /// 40 is a number but too large even for int, so no candidate is left.
    /// </summary>
    [Theory]
    [InlineData("N.Narrow(1 << 40)", "no overload takes (number); candidates: (System.Byte), (System.Int16), (System.Int32)")]
    [InlineData("N.Narrow('x')", "no overload takes (string); candidates:")]
    [InlineData("N.Real(false)", "candidates: (System.Single), (System.Double)")]
    public void No_applicable_overload_lists_the_candidates(string chunk, string message) =>
        Assert.Contains(message, LuaAssert.Error(m_env, chunk));

    /// <summary>
    /// A class table converts to its Type when one is expected, and it compares equal to the Type
    /// that typeof or GetType returns.
    /// </summary>
    [Theory]
    [InlineData("N.TypeName(CS.System.Int32)", "System.Int32")]
    [InlineData("N.TypeName(typeof(CS.Kiln.Lua.Tests.Binding.Counter))", "Kiln.Lua.Tests.Binding.Counter")]
    [InlineData("typeof(CS.System.Int32) == CS.System.Int32", true)]
    [InlineData("CS.System.Array.CreateInstance(CS.System.Int32, 3).Length", 3L)]
    [InlineData("CS.Kiln.Lua.Tests.Binding.Counter():GetType() == CS.Kiln.Lua.Tests.Binding.Counter", true)]
    public void Class_tables_stand_for_their_types(string expression, object expected) => Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    /// <summary>
    /// A plain table is not taken for a class table; it has to be one obtained through CS.
    /// </summary>
    [Theory]
    [InlineData("typeof(1)", "typeof expects a class table such as CS.System.Int32, got number")]
    [InlineData("N.TypeName({})", "System.Type expected, got table")]
    public void Non_types_raise_where_a_type_is_expected(string chunk, string message) =>
        Assert.Contains(message, LuaAssert.Error(m_env, chunk));
}

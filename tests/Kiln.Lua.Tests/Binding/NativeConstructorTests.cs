/*
 * Builds registered value types from scripts and checks them against the same values made by the
 * C# constructors. The fixture registers the types and gives them short global names, with Sink
 * for passing values to host methods. One test asks the binding which argument counts it builds in
 * C; the rest check that results, members and error messages are the same whichever way a value
 * was built.
 */
using KilnEngine.Scripting;
using KilnEngine.Scripting.Binding;
using KilnEngine.Scripting.Values;

namespace Kiln.Lua.Tests.Binding;

/// <summary>Value types built by the C constructor: the same values, the same errors, and values C# reads back.</summary>
public sealed class NativeConstructorTests : IDisposable
{
    readonly LuaEnv m_env;

    public NativeConstructorTests()
    {
        // The constructor runs again for each test case, so Register has to accept a type that is
        // already registered.
        LuaValueTypes.Register<Vec2>();
        LuaValueTypes.Register<Rgba8>();
        LuaValueTypes.Register<Tint>();
        LuaValueTypes.Register<Span3>();
        LuaValueTypes.Register<Cell>();
        LuaValueTypes.Register<Clamped>();
        LuaValueTypes.Register<Either>();
        LuaValueTypes.Register<Unused>();
        m_env = new LuaEnv();
        m_env.DoString("""
            local B = CS.Kiln.Lua.Tests.Binding
            V, Rgba8, Tint, Span3, Cell = B.Vec2, B.Rgba8, B.Tint, B.Span3, B.Cell
            Clamped, Either, Unused, Sink = B.Clamped, B.Either, B.Unused, B.ValueSink
            """);
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// The numbers are the argument counts built in C, with 0 standing for the struct's default
    /// value. Clamped, Either and Unused list nothing but 0, so calls that pass them arguments go
    /// through the managed constructor.
    /// </summary>
    [Theory]
    [InlineData(typeof(Vec2), new[] { 0, 2 })]
    [InlineData(typeof(Rgba8), new[] { 0, 4 })]
    [InlineData(typeof(Tint), new[] { 0, 3, 4 })]
    [InlineData(typeof(Span3), new[] { 0, 2, 3 })]
    [InlineData(typeof(Cell), new[] { 0, 3 })]
    [InlineData(typeof(Clamped), new[] { 0 })]
    [InlineData(typeof(Either), new[] { 0 })]
    [InlineData(typeof(Unused), new[] { 0 })]
    public void Only_constructors_that_copy_their_arguments_are_built_in_C(Type type, int[] counts)
    {
        // Reaches the type through CS first, as a script would, before its binding is inspected.
        m_env.DoString($"local _ = CS.{type.FullName}");
        Assert.Equal(counts, NativeConstructor.ArgumentCounts(TypeBinding.For(type).NativeConstructor));
    }

    /// <summary>
    /// Numeric strings convert, so '0x10' becomes 16, and 255.0 passes as a byte because it is a
    /// whole number. Infinity is allowed for a float, although a finite 1e39 is refused as out of
    /// range. 9007199254740993 is 2^53 + 1, which a double cannot hold, so it arrives intact only
    /// if it crosses as an integer.
    /// </summary>
    public static TheoryData<string, object> Made => new()
    {
        { "V(1, 2.5)", new Vec2(1, 2.5f) },
        { "V()", new Vec2() },
        { "V('3', '0x10')", new Vec2(3, 16) },
        { "V(1e38, -1e-45)", new Vec2(1e38f, (float)-1e-45) },
        { "V(1/0, -1/0)", new Vec2(float.PositiveInfinity, float.NegativeInfinity) },
        { "Rgba8(0, 128, 255.0, '7')", new Rgba8(0, 128, 255, 7) },
        { "Tint(0.25, 0.5, 0.75)", new Tint(0.25f, 0.5f, 0.75f) },
        { "Tint(0.25, 0.5, 0.75, 0)", new Tint(0.25f, 0.5f, 0.75f, 0f) },
        { "Span3(1, 2)", new Span3(1, 2) },
        { "Span3(1, 2, 3)", new Span3(1, 2, 3) },
        { "Cell(-3, 0.1, 9007199254740993)", new Cell(-3, 0.1, 9007199254740993) },
        { "Cell()", new Cell() },
        { "Clamped(5)", new Clamped(5) },
        { "Either(2)", new Either(2) },
        { "Either(2.5)", new Either(2.5f) },
        { "Unused(4, 5)", new Unused(4, 5) },
    };

    [Theory]
    [MemberData(nameof(Made))]
    public void Constructed_values_reach_the_host_as_the_host_would_make_them(string expression, object expected) =>
        Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    [Fact]
    public void Constructed_values_keep_their_members_operators_and_host_arguments()
    {
        // w is computed before v.x changes, so it stays (4, 5) while v.x becomes 6. The metatable
        // check shows that a constructed value and an operator's result are of the same kind to
        // Lua.
        Assert.Equal(true, LuaAssert.Eval(m_env, """
            (function()
              local v = V(3, 4)
              local w = v + V(1, 1)
              local length = v.Length
              v.x = 6
              return length == 5 and v.x == 6 and w.x == 4 and w == V(4, 5) and w ~= V(4, 6)
                and tostring(V(1, 2)) == '(1, 2)' and getmetatable(V(1, 2)) == getmetatable(v * 1)
            end)()
            """));
        Assert.Equal("1,2,3,4", LuaAssert.Eval(m_env, "Sink.Describe(Rgba8(1, 2, 3, 4))"));
        // The three-argument Tint must fill in an alpha of 1.
        Assert.Equal(new Tint(1, 0, 0, 1), LuaAssert.Eval(m_env, "Sink.Same(Tint(1, 0, 0))"));
        Assert.Equal(7.0 + 0.5 + 2 + 40, LuaAssert.Eval(m_env, "Sink.Sum(Cell(2, 0.5, 40))"));
    }

    /// <summary>
    /// The type is itself the called object and counts as argument #1, so parameter r is reported
    /// as #2. Vec2 takes no arguments or two, hence V(1) matches no overload. 2^63 is one more than
    /// the largest long.
    /// </summary>
    [Theory]
    [InlineData("Rgba8(256, 0, 0, 0)", "invalid argument #2 to 'Kiln.Lua.Tests.Binding.Rgba8' (parameter 'r'): 256 is out of range (0 to 255)")]
    [InlineData("Rgba8(1, -1, 0, 0)", "invalid argument #3 to 'Kiln.Lua.Tests.Binding.Rgba8' (parameter 'g'): -1 is out of range (0 to 255)")]
    [InlineData("Rgba8(1, 2, 3.5, 0)", "invalid argument #4 to 'Kiln.Lua.Tests.Binding.Rgba8' (parameter 'b'): number 3.5 has no integer representation")]
    [InlineData("Rgba8(1, 2, 3, 'x')", "invalid argument #5 to 'Kiln.Lua.Tests.Binding.Rgba8': integer expected, got string")]
    [InlineData("Tint(0, {}, 0)", "invalid argument #3 to 'Kiln.Lua.Tests.Binding.Tint': number expected, got table")]
    [InlineData("Tint(1e39, 0, 0)", "invalid argument #2 to 'Kiln.Lua.Tests.Binding.Tint' (parameter 'r'): 1e+39 is out of range for a float")]
    [InlineData("V(1, 2, 3)", "invalid arguments to 'Kiln.Lua.Tests.Binding.Vec2': no overload takes (number, number, number); candidates: (System.Single, System.Single)")]
    [InlineData("V(1)", "invalid arguments to 'Kiln.Lua.Tests.Binding.Vec2': no overload takes (number); candidates: (System.Single, System.Single)")]
    [InlineData("Unused(1, 'x')", "invalid argument #3 to 'Kiln.Lua.Tests.Binding.Unused': number expected, got string")]
    [InlineData("Cell(1, 2, 2^63)", "invalid argument #4 to 'Kiln.Lua.Tests.Binding.Cell' (parameter 'id'): number 9.2233720368548e+18 has no integer representation")]
    public void Bad_arguments_raise_the_managed_constructors_errors_at_the_calling_line(string call, string message) =>
        Assert.Equal("[string \"chunk\"]:2: " + message, LuaAssert.Error(m_env, "local x = 1\nlocal v = " + call));
}

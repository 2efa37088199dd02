/*
 * Checks that reflection done early on a worker thread matches what the binding works out by
 * itself. Member plans are compared at two levels: as MemberSetBuilder.Plan returns them, and as
 * the installed members that TypeBinding serves after LuaTypeRegistry.Prepare. The type index gets
 * the same treatment, assembly by assembly. OnWorker supplies the second thread, and Shape turns a
 * member set into text that can be compared.
 */
using System.Reflection;
using KilnEngine.Scripting;
using KilnEngine.Scripting.Binding;

namespace Kiln.Lua.Tests.Binding;

/// <summary>The binding's reflection done ahead on a worker must give what the binding would have found itself.</summary>
public class PreparedReflectionTests
{
    public class Prepared
    {
        public int Twice(int x) => 2 * x;
        public string Name { get; set; } = "prepared";
    }

    public class PreparedUnderAnotherFilter
    {
        public int Thrice(int x) => 3 * x;
    }

    /// <summary>
    /// Join both waits for the worker and makes its write to result visible here; a worker that
    /// hangs fails the assertion after a minute.
    /// </summary>
    static T OnWorker<T>(Func<T> work)
    {
        T result = default!;
        var worker = new Thread(() => result = work());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)), "the worker did not finish");
        return result;
    }

    /// <summary>
    /// Names are sorted because dictionary order carries no meaning. For the constructor and the
    /// indexers the text records whether one is present (0 or more) and not its number.
    /// </summary>
    static string Shape(MemberSet s) => string.Join("\n",
        new[] { s.InstanceMethods, s.InstanceGetters, s.InstanceSetters, s.StaticMethods, s.StaticGetters, s.StaticSetters, s.Operators }
            .Select(d => string.Join(",", d.Keys.Order(StringComparer.Ordinal)))
            .Append($"ctor {s.Constructor >= 0}, index {s.IndexGetter >= 0}/{s.IndexSetter >= 0}")
            .Concat(s.Description));

    public static TheoryData<Type, bool> Types => new()
    {
        { typeof(Counter), false }, // methods, overloads, properties, fields, an event, a nested type
        { typeof(Vec2), false }, // a value type: fields, an indexer, operators, constructors
        { typeof(Counter), true }, // with a filter that hides members
        { typeof(List<int>), false },
        { typeof(string), false },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_plan_made_on_a_worker_is_the_plan_made_inline(Type type, bool filtered)
    {
        // A member is kept when the filter returns true, so this one hides the property getters
        // and the Changed event.
        Func<MemberInfo, bool>? filter = filtered ? m => !m.Name.StartsWith("get_", StringComparison.Ordinal) && m.Name != "Changed" : null;
        var inline = MemberSetBuilder.Plan(type, filter);
        var ahead = OnWorker(() => MemberSetBuilder.Plan(type, filter));
        Assert.Equal(inline.Entries.Select(e => (e.Slot, e.Key)), ahead.Entries.Select(e => (e.Slot, e.Key)));
        // Zip stops at the shorter list, so the check above is what catches a missing entry.
        Assert.All(inline.Entries.Zip(ahead.Entries), p => Assert.Equal(p.First.Members, p.Second.Members));
        Assert.Equal(inline.Description, ahead.Description);
    }

    [Fact]
    public void A_prepared_plan_serves_the_binding_unless_it_was_made_under_another_filter()
    {
        // The test depends on this: a plan prepared with null matches the filter in force, and one
        // prepared with another filter does not.
        Assert.Null(LuaTypeRegistry.MemberFilter); // the filter in force in these tests
        OnWorker(() =>
        {
            LuaTypeRegistry.Prepare([typeof(Prepared)], null);
            // This filter rejects each member it is asked about, so using its plan by mistake
            // would leave the type without Thrice.
            LuaTypeRegistry.Prepare([typeof(PreparedUnderAnotherFilter)], _ => false);
            return 0;
        });
        foreach (var type in new[] { typeof(Prepared), typeof(PreparedUnderAnotherFilter) })
        {
            // A plan made here and now is the reference; the prepared one, or its replacement,
            // must have the same shape.
            var cold = Shape(MemberSetBuilder.Install(MemberSetBuilder.Plan(type, null)));
            Assert.Equal(cold, Shape(TypeBinding.For(type).Members));
        }
        using var env = new LuaEnv();
        Assert.Equal(42L, env.DoString("return CS.Kiln.Lua.Tests.Binding.PreparedReflectionTests.Prepared():Twice(21)")[0]);
        Assert.Equal("prepared", env.DoString("return CS.Kiln.Lua.Tests.Binding.PreparedReflectionTests.Prepared().Name")[0]);
        Assert.Equal(9L, env.DoString("return CS.Kiln.Lua.Tests.Binding.PreparedReflectionTests.PreparedUnderAnotherFilter():Thrice(3)")[0]);
    }

    [Fact]
    public void An_assembly_read_on_a_worker_gives_the_types_and_namespaces_read_inline()
    {
        foreach (var asm in new[] { typeof(PreparedReflectionTests).Assembly, typeof(LuaEnv).Assembly, typeof(object).Assembly })
        {
            var inline = TypeIndex.Read(asm);
            var ahead = OnWorker(() => TypeIndex.Read(asm));
            Assert.Equal(inline.Types, ahead.Types);
            Assert.Equal(inline.Namespaces, ahead.Namespaces);
        }
        // The index is prepared on the worker and then queried from the test's thread.
        OnWorker(() => { TypeIndex.Prepare(); return 0; });
        // Nested types are found with a dot, as scripts write them, where reflection's full name
        // has a plus sign.
        Assert.Same(typeof(Prepared), TypeIndex.FindType("Kiln.Lua.Tests.Binding.PreparedReflectionTests.Prepared"));
        Assert.True(TypeIndex.IsNamespace("Kiln.Lua.Tests"));
    }
}

/*
 * Checks that TieredInvoker.Create returns a callback that answers before any compile has
 * finished, and that the same delegate goes on answering once the compiled form exists. The test
 * wraps a constant expression, calls it, waits in AwaitCompiled for WhenCompiled to report, then
 * calls both delegates and asks a second time.
 */
using System.Linq.Expressions;
using KilnEngine.Scripting;
using KilnEngine.Scripting.Binding;

namespace Kiln.Lua.Tests.Binding;

public class TieredInvokerTests
{
    static Expression<LuaCallback> Answer(int value) =>
        Expression.Lambda<LuaCallback>(Expression.Constant(value), Expression.Parameter(typeof(LuaEnv)), Expression.Parameter(typeof(IntPtr)));

    static LuaCallback AwaitCompiled(LuaCallback callback)
    {
        LuaCallback? compiled = null;
        TieredInvoker.WhenCompiled(callback, c => compiled = c);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The report comes at a time the test cannot predict, so this polls and fails after 60
        // seconds instead of hanging.
        while (Volatile.Read(ref compiled) is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the compiled form never arrived");
            Thread.Sleep(1);
        }
        return compiled!;
    }

    [Fact]
    public void An_invoker_answers_at_once_and_its_compiled_form_takes_over_for_every_holder()
    {
        var callback = TieredInvoker.Create(Answer(7));
        Assert.Equal(7, callback(null!, IntPtr.Zero));
        var compiled = AwaitCompiled(callback);
        Assert.NotSame(callback.Target, compiled.Target);
        Assert.Equal(7, compiled(null!, IntPtr.Zero));
        Assert.Equal(7, callback(null!, IntPtr.Zero)); // the wrapper now calls the compiled form
        LuaCallback? late = null;
        TieredInvoker.WhenCompiled(callback, c => late = c); // asked after the compile: swapped at once
        Assert.Same(compiled, late);
    }
}

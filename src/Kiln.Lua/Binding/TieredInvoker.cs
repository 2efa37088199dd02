using System.Linq.Expressions;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// An invoker that is interpreted at first and compiled on a worker. Compiling an expression costs a millisecond or
/// two on the thread that asks, and a game's first screen asks for dozens; interpreting the same tree costs next to
/// nothing to set up and behaves the same, only slower per call, until the compiled form takes over.
/// </summary>
sealed class TieredInvoker
{
    /// <summary>How invokers are made; tests pin one form to check that both behave alike.</summary>
    internal static InvokerForm Form { get; set; } = InvokerForm.Tiered;

    readonly object m_gate = new();
    volatile LuaCallback m_current;
    LuaCallback? m_compiled;
    Action<LuaCallback>? m_onCompiled;

    TieredInvoker(LuaCallback interpreted) => m_current = interpreted;

    public static LuaCallback Create(Expression<LuaCallback> lambda)
    {
        if (Form == InvokerForm.Compiled) return lambda.Compile();
        LuaCallback interpreted;
        try { interpreted = lambda.Compile(preferInterpretation: true); }
        catch (NotSupportedException) { return lambda.Compile(); }
        if (Form == InvokerForm.Interpreted) return interpreted;
        var tiered = new TieredInvoker(interpreted);
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.tiered.CompileFrom(s.lambda), (tiered, lambda), preferLocal: false);
        return tiered.Invoke;
    }

    /// <summary>
    /// Lets a holder of <paramref name="callback"/> swap in the compiled form once it exists (at once when it does
    /// already), so that calls stop going through the interpreted one and this wrapper.
    /// </summary>
    public static void WhenCompiled(LuaCallback callback, Action<LuaCallback> swap)
    {
        if (callback.Target is not TieredInvoker tiered) return;
        LuaCallback? ready;
        lock (tiered.m_gate)
        {
            ready = tiered.m_compiled;
            if (ready is null) tiered.m_onCompiled += swap;
        }
        if (ready is not null) swap(ready);
    }

    int Invoke(LuaEnv env, IntPtr l) => m_current(env, l);

    void CompileFrom(Expression<LuaCallback> lambda)
    {
        LuaCallback compiled;
        try { compiled = lambda.Compile(); }
        catch (Exception) { return; } // the interpreted form goes on serving: it is the same tree
        Action<LuaCallback>? swaps;
        lock (m_gate)
        {
            m_compiled = compiled;
            m_current = compiled;
            swaps = m_onCompiled;
            m_onCompiled = null;
        }
        swaps?.Invoke(compiled);
    }
}

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// A host function whose invoker is built the first time Lua calls it, so
/// resolving a type by reflection costs nothing for the members a script never touches.
/// </summary>
sealed class LazyInvoker
{
    readonly Func<LuaCallback> m_build;
    LuaCallback? m_compiled;

    public LazyInvoker(Func<LuaCallback> build)
    {
        m_build = build;
        Id = LuaFunctionTable.Add(FirstCall);
    }

    public int Id { get; }

    public LuaCallback Compile()
    {
        if (m_compiled is { } c) return c;
        lock (this)
        {
            if (m_compiled is null)
            {
                m_compiled = m_build();
                LuaFunctionTable.Replace(Id, m_compiled);
                TieredInvoker.WhenCompiled(m_compiled, compiled => LuaFunctionTable.Replace(Id, compiled));
            }
            return m_compiled;
        }
    }

    int FirstCall(LuaEnv env, IntPtr l) => Compile()(env, l);
}

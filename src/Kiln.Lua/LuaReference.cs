using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting;

/// <summary>
/// A Lua value held by host code (a registry reference). It stays alive until disposed or collected by .NET;
/// either way the reference is released on the main thread by the environment's next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaReference : IDisposable
{
    int m_ref;

    private protected LuaReference(LuaEnv env, int reference)
    {
        Env = env;
        m_ref = reference;
    }

    public LuaEnv Env { get; }

    internal void Push(IntPtr l)
    {
        if (m_ref == 0 || Env.IsDisposed) throw new ObjectDisposedException(GetType().Name);
        LuaApi.GetRegistry(l, m_ref);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    ~LuaReference() => Release();

    void Release()
    {
        int r = Interlocked.Exchange(ref m_ref, 0);
        if (r > 0) Env.ReleaseLater(r);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaReference other || !ReferenceEquals(other.Env, Env) || Env.IsDisposed) return false;
        var l = Env.State;
        Push(l);
        other.Push(l);
        bool same = LuaApi.RawEqual(l, -1, -2);
        LuaApi.Pop(l, 2);
        return same;
    }

    public override int GetHashCode()
    {
        if (Env.IsDisposed) return 0;
        var l = Env.State;
        Push(l);
        var p = LuaApi.ToPointer(l, -1);
        LuaApi.Pop(l, 1);
        return p.GetHashCode();
    }
}

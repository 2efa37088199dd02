using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting;

/// <summary>A Lua table held by host code. Field access goes through metamethods, as script code's would.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>The field converted to <typeparamref name="T"/>; default when absent or not convertible.</summary>
    public T? Get<T>(string key)
    {
        using var call = Env.Enter(out var l);
        int top = LuaApi.GetTop(l);
        try
        {
            Push(l);
            Env.GetFieldProtected(l, key);
            if (LuaApi.Type(l, -1) == LuaApi.TNil) return default;
            return Env.TryConvert(l, -1, typeof(T), out var v) && v is T t ? t : default;
        }
        finally
        {
            LuaApi.SetTop(l, top);
        }
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public void Set(string key, object? value)
    {
        using var call = Env.Enter(out var l);
        int top = LuaApi.GetTop(l);
        try
        {
            Push(l);
            Env.PushAny(l, value);
            Env.SetFieldProtected(l, key);
        }
        finally
        {
            LuaApi.SetTop(l, top);
        }
    }

    /// <summary>The element at an integer key, converted to <typeparamref name="T"/>; default when absent or not convertible.</summary>
    public T? Get<T>(long index)
    {
        using var call = Env.Enter(out var l);
        int top = LuaApi.GetTop(l);
        try
        {
            Push(l);
            LuaApi.RawGetI(l, -1, index);
            if (LuaApi.Type(l, -1) == LuaApi.TNil) return default;
            return Env.TryConvert(l, -1, typeof(T), out var v) && v is T t ? t : default;
        }
        finally
        {
            LuaApi.SetTop(l, top);
        }
    }

    public void Set(long index, object? value)
    {
        using var call = Env.Enter(out var l);
        int top = LuaApi.GetTop(l);
        Push(l);
        Env.PushAny(l, value);
        LuaApi.RawSetI(l, -2, index);
        LuaApi.SetTop(l, top);
    }

    /// <summary>The raw length (the border of the array part).</summary>
    public int Length
    {
        get
        {
            using var call = Env.Enter(out var l);
            Push(l);
            var n = LuaApi.RawLen(l, -1);
            LuaApi.Pop(l, 1);
            return (int)n;
        }
    }

    /// <summary>This table seen through a host interface (each call goes to the table's function of that name).</summary>
    public T Cast<T>() where T : class => (T)Binding.LuaTableProxy.Create(typeof(T), this);
}

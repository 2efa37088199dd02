using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting;

/// <summary>A Lua function held by host code. Calls are protected: a script error raises <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function and returns all its results.</summary>
    public object?[] Call(params object?[] args)
    {
        using var call = Env.Enter(out var l);
        int top = LuaApi.GetTop(l);
        try
        {
            CallWith(l, args, LuaApi.MultipleResults);
            return Env.Results(l, top);
        }
        finally
        {
            LuaApi.SetTop(l, top);
        }
    }

    /// <summary>Calls the function and converts its first result to <paramref name="returnType"/> (null: no result).</summary>
    public object? Invoke(Type? returnType, object?[] args)
    {
        using var call = Env.Enter(out var l);
        int top = LuaApi.GetTop(l);
        try
        {
            CallWith(l, args, returnType is null ? 0 : 1);
            if (returnType is null) return null;
            if (LuaApi.Type(l, -1) == LuaApi.TNil && returnType.IsValueType) return Activator.CreateInstance(returnType);
            if (Env.TryConvert(l, -1, returnType, out var value)) return value;
            throw new LuaException($"a script function returned {LuaApi.TypeName(LuaApi.Type(l, -1))} where {returnType.Name} was expected");
        }
        finally
        {
            LuaApi.SetTop(l, top);
        }
    }

    /// <summary>
    /// What a host delegate made from this function does: <see cref="Invoke"/>, except that with a
    /// <see cref="LuaEnv.CallbackError"/> handler a script error goes to the handler and the host gets the
    /// default result, so the host operation that called back carries on.
    /// </summary>
    public object? InvokeFromHost(Type? returnType, object?[] args)
    {
        try
        {
            return Invoke(returnType, args);
        }
        catch (LuaException e) when (Env.CallbackError is { } handler)
        {
            handler(e);
            return returnType is { IsValueType: true } ? Activator.CreateInstance(returnType) : null;
        }
    }

    void CallWith(IntPtr l, object?[] args, int nresults)
    {
        Env.EnsureStack(l, args.Length + 2);
        Push(l);
        foreach (var a in args) Env.PushAny(l, a);
        Env.Call(l, args.Length, nresults);
    }

    /// <summary>This function as a host delegate.</summary>
    public T Cast<T>() where T : Delegate => (T)Binding.DelegateFactory.Create(typeof(T), this);
}

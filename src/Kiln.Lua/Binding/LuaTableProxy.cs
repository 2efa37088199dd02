using System.Reflection;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// A Lua table standing where the host expects an interface: a call of method M calls the table's field M with
/// the table as first argument; a property reads or writes the field of its name. A missing function raises
/// "no such function M".
/// </summary>
public class LuaTableProxy : DispatchProxy
{
    LuaTable? m_table;

    /// <summary>The table behind the proxy.</summary>
    public LuaTable Table => m_table!;

    internal static object Create(Type interfaceType, LuaTable table)
    {
        var proxy = DispatchProxy.Create(interfaceType, typeof(LuaTableProxy));
        ((LuaTableProxy)proxy).m_table = table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        var table = Table;
        if (method.IsSpecialName && method.Name.StartsWith("get_", StringComparison.Ordinal) && args.Length == 0)
        {
            var field = table[method.Name[4..]];
            return field is null && method.ReturnType.IsValueType ? Activator.CreateInstance(method.ReturnType) : Convert(field, method.ReturnType);
        }
        if (method.IsSpecialName && method.Name.StartsWith("set_", StringComparison.Ordinal) && args.Length == 1)
        {
            table.Set(method.Name[4..], args[0]);
            return null;
        }
        if (table.Get<LuaFunction>(method.Name) is not { } fn) throw new LuaException("no such function " + method.Name);
        var callArgs = new object?[args.Length + 1];
        callArgs[0] = table;
        Array.Copy(args, 0, callArgs, 1, args.Length);
        return fn.Invoke(method.ReturnType == typeof(void) ? null : method.ReturnType, callArgs);
    }

    static object? Convert(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value)) return value;
        if (value is IConvertible && (type.IsPrimitive || type == typeof(string) || type == typeof(decimal)))
            return System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        if (type.IsEnum) return Enum.ToObject(type, value);
        if (value is LuaTable t && type.IsInterface) return Create(type, t);
        if (value is LuaFunction f && typeof(Delegate).IsAssignableFrom(type)) return DelegateFactory.Create(type, f);
        throw new LuaException($"a script table field is {value.GetType().Name} where {type.Name} was expected");
    }

    public override string ToString() => "script table";
}

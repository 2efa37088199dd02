using System.Linq.Expressions;
using System.Reflection;
using KilnEngine.Scripting.Native;
using KilnEngine.Scripting.Values;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Builds the invoker of one host member as an expression (compiled once it is in use, see <see cref="TieredInvoker"/>):
/// it checks the argument count, reads each argument straight from the Lua stack into its typed local, calls the member
/// and pushes the results. No reflection and no boxing of numbers or registered values happen per call.
/// </summary>
static class InvokerCompiler
{
    static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "l");

    static MethodInfo M(Type t, string name) => t.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new MissingMethodException(t.Name, name);

    static readonly MethodInfo s_getTop = M(typeof(LuaApi), nameof(LuaApi.GetTop));
    static readonly MethodInfo s_arity = M(typeof(LuaMarshal), nameof(LuaMarshal.Arity));
    static readonly MethodInfo s_toHostObject = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ToHostObject))!;

    /// <summary>A method, operator or constructor call; <paramref name="firstArg"/> is the stack index of its first argument.</summary>
    public static LuaCallback Call(MethodBase method, string member, int firstArg, bool ignoreExtra = false)
    {
        var ps = method.GetParameters();
        var top = Expression.Variable(typeof(int), "top");
        var locals = new List<ParameterExpression> { top };
        var body = new List<Expression>();

        bool isStatic = method.IsStatic || method is ConstructorInfo;
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        int luaArgs = ps.Count(p => !IsOut(p));
        int required = ps.Count(p => !IsOut(p) && !p.IsOptional) - (hasParams ? 1 : 0);
        int selfCount = firstArg - 1;
        int max = hasParams || ignoreExtra ? int.MaxValue : selfCount + luaArgs;
        // The object first, so that an instance member called with a dot says so rather than miscounting.
        ParameterExpression? self = null;
        var declaring = method.DeclaringType!;
        if (!isStatic)
        {
            self = Expression.Variable(declaring, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(declaring, member)));
        }
        ParameterExpression? structSelf = declaring.IsValueType ? self : null;
        body.Add(Expression.Assign(top, Expression.Call(s_getTop, L)));
        body.Add(Expression.Call(s_arity, L, top, Expression.Constant(selfCount + required), Expression.Constant(max),
            Expression.Constant(member), Expression.Constant(isStatic && method is not ConstructorInfo)));

        var args = new List<Expression>();
        var byRef = new List<ParameterExpression>();
        int idx = firstArg;
        foreach (var p in ps)
        {
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef)
            {
                var v = Expression.Variable(pt, p.Name);
                locals.Add(v);
                byRef.Add(v);
                if (!IsOut(p)) body.Add(Expression.Assign(v, Optional(p, pt, idx++, top, member)));
                args.Add(v);
                continue;
            }
            if (p.IsDefined(typeof(ParamArrayAttribute)))
            {
                args.Add(Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Params)).MakeGenericMethod(pt.GetElementType()!),
                    Env, L, Expression.Constant(idx), top, Expression.Constant(member)));
                continue;
            }
            args.Add(Optional(p, pt, idx++, top, member));
        }

        Expression call = method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(self!, m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        var returnType = method is ConstructorInfo ? declaring : ((MethodInfo)method).ReturnType;
        int results = 0;
        if (returnType == typeof(void)) body.Add(call);
        else
        {
            var r = Expression.Variable(returnType, "result");
            locals.Add(r);
            body.Add(Expression.Assign(r, call));
            if (structSelf is not null) body.Add(StoreSelf(declaring, structSelf));
            body.Add(Push(returnType, r));
            results = 1;
        }
        if (returnType == typeof(void) && structSelf is not null) body.Add(StoreSelf(declaring, structSelf));
        foreach (var v in byRef)
        {
            body.Add(Push(v.Type, v));
            results++;
        }
        body.Add(Expression.Constant(results));
        return TieredInvoker.Create(Expression.Lambda<LuaCallback>(Expression.Block(locals, body), Env, L));
    }

    /// <summary>
    /// Builds and drops the invoker of a small method of its own, so that the first-use costs of building, interpreting
    /// and compiling invokers are paid on the calling thread (a worker) rather than by the first member a script calls.
    /// Reads no registry and numbers nothing.
    /// </summary>
    public static void WarmUp() => Call(M(typeof(InvokerCompiler), nameof(WarmUpTarget)), "warm-up", 1);

    static int WarmUpTarget(int number, string text) => number + text.Length;

    /// <summary>A struct of a constructor-less call such as <c>Vector3()</c>: the default value.</summary>
    public static LuaCallback DefaultValue(Type valueType, string member)
    {
        var body = Expression.Block(
            Expression.Call(s_arity, L, Expression.Call(s_getTop, L), Expression.Constant(1), Expression.Constant(1),
                Expression.Constant(member), Expression.Constant(false)),
            Push(valueType, Expression.Default(valueType)),
            Expression.Constant(1));
        return TieredInvoker.Create(Expression.Lambda<LuaCallback>(body, Env, L));
    }

    /// <summary>A property or field read; instance members take the object at 1.</summary>
    public static LuaCallback Getter(MemberInfo member, string name)
    {
        bool isStatic = IsStatic(member);
        var type = MemberType(member);
        var body = new List<Expression>();
        Expression? target = null;
        if (!isStatic) target = ReadSelf(member.DeclaringType!, name);
        Expression read = member is FieldInfo { IsLiteral: true } literal
            ? Expression.Constant(literal.GetValue(null), type)
            : Expression.MakeMemberAccess(target, member);
        body.Add(Push(type, read));
        body.Add(Expression.Constant(1));
        return TieredInvoker.Create(Expression.Lambda<LuaCallback>(Expression.Block(body), Env, L));
    }

    /// <summary>A property or field write: (object, key, value) as __newindex has them for instance members, (value) for static ones.</summary>
    public static LuaCallback Setter(MemberInfo member, string name)
    {
        bool isStatic = IsStatic(member);
        var type = MemberType(member);
        var declaring = member.DeclaringType!;
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? target = null;
        if (!isStatic)
        {
            if (declaring.IsValueType)
            {
                var v = Expression.Variable(declaring, "self");
                locals.Add(v);
                body.Add(Expression.Assign(v, ReadArg(declaring, 1, name)));
                target = v;
            }
            else target = ReadSelf(declaring, name);
        }
        body.Add(Expression.Assign(Expression.MakeMemberAccess(target, member), ReadArg(type, isStatic ? 1 : 3, name, "value")));
        if (!isStatic && declaring.IsValueType) body.Add(StoreSelf(declaring, (ParameterExpression)target!));
        body.Add(Expression.Constant(0));
        return TieredInvoker.Create(Expression.Lambda<LuaCallback>(Expression.Block(locals, body), Env, L));
    }

    /// <summary>
    /// The object at 1. For a class the type test is written into the invoker itself, where the type is known when it
    /// is compiled (a sealed class is one compare), rather than in shared generic code that looks the type up per call.
    /// </summary>
    static Expression ReadSelf(Type declaring, string member) => declaring.IsValueType
        ? ReadArg(declaring, 1, member)
        : Expression.Coalesce(
            Expression.TypeAs(Expression.Call(Env, s_toHostObject, L, Expression.Constant(1)), declaring),
            Expression.Throw(Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.SelfError)), Env, L, Expression.Constant(declaring), Expression.Constant(member)), declaring));

    /// <summary>
    /// Writes the changed copy of a value-type object back where the script holds it: into the value userdata of a
    /// registered type, into the box of an unregistered one. (Either way the script's copy changes, not the owner's:
    /// values cross by copy, and a script stores a change by assigning the copy back.)
    /// </summary>
    static Expression StoreSelf(Type declaring, ParameterExpression self) => LuaValueTypes.IsRegistered(declaring)
        ? Expression.Call(typeof(LuaValue<>).MakeGenericType(declaring).GetMethod(nameof(LuaValue<int>.Store))!, L, Expression.Constant(1), self)
        : Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.StoreInBox))!.MakeGenericMethod(declaring), Env, L, self);

    static Expression Optional(ParameterInfo p, Type type, int idx, ParameterExpression top, string member)
    {
        var read = ReadArg(type, idx, member, p.Name ?? "");
        if (!p.IsOptional) return read;
        var fallback = p.HasDefaultValue && p.DefaultValue is not null && !(p.DefaultValue is DBNull)
            ? Expression.Constant(p.DefaultValue, type) : (Expression)Expression.Default(type);
        if (p.HasDefaultValue && p.DefaultValue is not null && type.IsEnum) fallback = Expression.Constant(Enum.ToObject(type, p.DefaultValue), type);
        return Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(idx)), read, fallback);
    }

    /// <summary>The expression that reads the Lua value at <paramref name="idx"/> as <paramref name="type"/>.</summary>
    public static Expression ReadArg(Type type, int idx, string member, string param = "")
    {
        var i = Expression.Constant(idx);
        var m = Expression.Constant(member);
        var p = Expression.Constant(param);
        if (type == typeof(double)) return Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Number)), L, i, m);
        if (type == typeof(float)) return Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Single)), L, i, m, p);
        if (type == typeof(char)) return Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Char)), L, i, m, p);
        if (type == typeof(decimal))
            return Expression.Convert(Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Number)), L, i, m), type);
        if (type.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.EnumValue)), L, i, Expression.Constant(type), m),
                Enum.GetUnderlyingType(type)), type);
        if (LuaMarshal.IntegerRange(type) is var (min, max))
            return Expression.Convert(Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Integer),
                [typeof(IntPtr), typeof(int), typeof(long), typeof(long), typeof(string), typeof(string)])!,
                L, i, Expression.Constant(min), Expression.Constant(max), m, p), type);
        if (type == typeof(bool)) return Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Boolean)), L, i, m);
        if (type == typeof(string)) return Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.String)), L, i, m);
        if (type == typeof(byte[])) return Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Bytes)), L, i, m);
        if (type == typeof(object)) return Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Any)), Env, L, i, m);
        if (LuaValueTypes.IsRegistered(type))
            return Expression.Call(typeof(LuaValue<>).MakeGenericType(type).GetMethod(nameof(LuaValue<int>.Check))!, Env, L, i, m);
        return Expression.Convert(Expression.Call(M(typeof(LuaMarshal), nameof(LuaMarshal.Host)), Env, L, i, Expression.Constant(type), m), type);
    }

    /// <summary>The expression that pushes <paramref name="value"/> of <paramref name="type"/>.</summary>
    public static Expression Push(Type type, Expression value)
    {
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal) || type == typeof(ulong))
            return Expression.Call(M(typeof(LuaApi), nameof(LuaApi.PushNumber)), L, Expression.Convert(value, typeof(double)));
        if (type.IsEnum)
            return Expression.Call(M(typeof(LuaApi), nameof(LuaApi.PushInteger)), L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        if (IsInteger(type)) return Expression.Call(M(typeof(LuaApi), nameof(LuaApi.PushInteger)), L, Expression.Convert(value, typeof(long)));
        if (type == typeof(bool)) return Expression.Call(M(typeof(LuaApi), nameof(LuaApi.PushBoolean)), L, value);
        if (type == typeof(string)) return Expression.Call(M(typeof(LuaApi), nameof(LuaApi.PushString)), L, value);
        if (LuaValueTypes.IsRegistered(type))
            return Expression.Call(typeof(LuaValue<>).MakeGenericType(type).GetMethod(nameof(LuaValue<int>.Push))!, Env, L, value);
        return Expression.Call(Env, typeof(LuaEnv).GetMethod(nameof(LuaEnv.PushAny))!, L, Expression.Convert(value, typeof(object)));
    }

    static bool IsOut(ParameterInfo p) => p.IsOut && p.ParameterType.IsByRef && !p.IsIn;

    public static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(char);

    static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
}

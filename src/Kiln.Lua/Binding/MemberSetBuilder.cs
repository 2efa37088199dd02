using System.Reflection;
using System.Runtime.CompilerServices;

namespace KilnEngine.Scripting.Binding;

/// <summary>Resolves every public member of a type into a <see cref="MemberSet"/>, by reflection, once.</summary>
static class MemberSetBuilder
{
    const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    static readonly Dictionary<string, string> s_operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    public static MemberSet Build(TypeBinding binding)
    {
        var type = binding.Type;
        var set = new MemberSet();
        string Q(string member) => binding.Name + "." + member;

        bool isStaticClass = type.IsAbstract && type.IsSealed;
        var hidden = LuaTypeRegistry.MemberFilter;
        bool Shown(MemberInfo? m) => m is not null && (hidden is null || hidden(m));
        foreach (var group in type.GetMethods(Public).Where(m => Usable(m) && !(isStaticClass && !m.IsStatic) && Shown(m)).GroupBy(m => (m.Name, m.IsStatic)))
        {
            var (name, isStatic) = group.Key;
            var methods = MostDerived(group).ToList();
            if (s_operators.TryGetValue(name, out var meta))
            {
                set.Operators[meta] = Lazy(() => Overloads(methods, Q(name), 1, ignoreExtra: true));
                set.Description.Add("O " + name);
                continue;
            }
            if (methods[0].IsSpecialName && name is not ("get_Item" or "set_Item")) continue;
            var id = Lazy(() => Overloads(methods, Q(name), isStatic ? 1 : 2));
            if (isStatic) set.StaticMethods.TryAdd(name, id);
            else set.InstanceMethods.TryAdd(name, id);
            set.Description.Add((isStatic ? "S " : "I ") + name);
        }

        foreach (var p in MostDerived(type.GetProperties(Public).Where(p => p.GetIndexParameters().Length == 0 && !IsRefLike(p.PropertyType))))
        {
            var get = p.GetMethod is { IsPublic: true } && Shown(p.GetMethod) ? p.GetMethod : null;
            var setm = p.SetMethod is { IsPublic: true } && Shown(p.SetMethod) ? p.SetMethod : null;
            if (get is null && setm is null) continue;
            bool isStatic = (get ?? setm)!.IsStatic;
            if (get is not null) (isStatic ? set.StaticGetters : set.InstanceGetters).TryAdd(p.Name, Lazy(() => InvokerCompiler.Getter(p, Q(p.Name))));
            if (setm is not null) (isStatic ? set.StaticSetters : set.InstanceSetters).TryAdd(p.Name, Lazy(() => InvokerCompiler.Setter(p, Q(p.Name))));
            set.Description.Add($"P {p.Name} ({(get is null ? "" : "r")}{(setm is null ? "" : "w")}){(isStatic ? " static" : "")}");
        }

        foreach (var f in MostDerived(type.GetFields(Public).Where(f => !IsRefLike(f.FieldType) && Shown(f))))
        {
            (f.IsStatic ? set.StaticGetters : set.InstanceGetters).TryAdd(f.Name, Lazy(() => InvokerCompiler.Getter(f, Q(f.Name))));
            bool writable = !f.IsInitOnly && !f.IsLiteral;
            if (writable) (f.IsStatic ? set.StaticSetters : set.InstanceSetters).TryAdd(f.Name, Lazy(() => InvokerCompiler.Setter(f, Q(f.Name))));
            set.Description.Add($"P {f.Name} ({(writable ? "rw" : "r")}){(f.IsStatic ? " static" : "")}");
        }

        foreach (var ev in type.GetEvents(Public).Where(Shown))
        {
            var id = Lazy(() => new EventInvoker(ev, Q(ev.Name)).Invoke);
            if (ev.AddMethod!.IsStatic) set.StaticMethods.TryAdd(ev.Name, id);
            else set.InstanceMethods.TryAdd(ev.Name, id);
            set.Description.Add("E " + ev.Name);
        }

        if (IndexerInvoker.Find(type, Shown) is { } indexer)
        {
            if (indexer.CanRead) set.IndexGetter = Lazy(() => indexer.Get);
            if (indexer.CanWrite) set.IndexSetter = Lazy(() => indexer.Set);
            set.Description.Add($"P [] ({(indexer.CanRead ? "r" : "")}{(indexer.CanWrite ? "w" : "")})");
        }

        if (!type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = Constructors(type);
            if (ctors.Count > 0 || type.IsValueType)
            {
                set.Constructor = Lazy(() => Constructor(type, ctors, binding.Name));
                set.Description.Add("C " + binding.Name.Split('.')[^1]);
            }
        }
        return set;
    }

    /// <summary>The public constructors scripts can call.</summary>
    public static List<MethodBase> Constructors(Type type) =>
        type.GetConstructors().Where(c => c.GetParameters().All(p => Usable(p.ParameterType))).ToList<MethodBase>();

    static int Lazy(Func<LuaCallback> build) => new LazyInvoker(build).Id;

    static LuaCallback Overloads(List<MethodInfo> methods, string member, int firstArg, bool ignoreExtra = false) =>
        methods.Count == 1
            ? InvokerCompiler.Call(methods[0], member, firstArg, ignoreExtra)
            : new OverloadSet(methods, member, firstArg, ignoreExtra).Callback;

    static LuaCallback Constructor(Type type, List<MethodBase> ctors, string member)
    {
        if (ctors.Count == 0) return InvokerCompiler.DefaultValue(type, member);
        if (type.IsValueType && ctors.All(c => c.GetParameters().Length > 0))
        {
            var withArguments = new OverloadSet(ctors, member, 2).Callback;
            var empty = InvokerCompiler.DefaultValue(type, member);
            return (env, l) => Native.LuaApi.GetTop(l) == 1 ? empty(env, l) : withArguments(env, l);
        }
        return ctors.Count == 1 ? InvokerCompiler.Call(ctors[0], member, 2) : new OverloadSet(ctors, member, 2).Callback;
    }

    /// <summary>Members hidden with <c>new</c> appear once per level; scripts see the most derived one.</summary>
    static IEnumerable<T> MostDerived<T>(IEnumerable<T> members) where T : MemberInfo
    {
        var list = members.ToList();
        return list.Where(m => !list.Any(o => !ReferenceEquals(o, m) && o.Name == m.Name && SameShape(o, m)
            && o.DeclaringType != m.DeclaringType && o.DeclaringType!.IsSubclassOf(m.DeclaringType!)));
    }

    static bool SameShape(MemberInfo a, MemberInfo b) => a is MethodInfo ma && b is MethodInfo mb
        ? ma.GetParameters().Select(p => p.ParameterType).SequenceEqual(mb.GetParameters().Select(p => p.ParameterType))
        : a.MemberType == b.MemberType;

    static bool Usable(MethodInfo m) => !m.ContainsGenericParameters && !m.IsGenericMethodDefinition
        && Usable(m.ReturnType) && m.GetParameters().All(p => Usable(p.ParameterType));

    static bool Usable(Type t)
    {
        var e = t.IsByRef ? t.GetElementType()! : t;
        return !e.IsPointer && !IsRefLike(e) && !e.ContainsGenericParameters && e != typeof(TypedReference) && !e.IsFunctionPointer;
    }

    static bool IsRefLike(Type t) => t.IsByRefLike || t.IsDefined(typeof(IsByRefLikeAttribute));
}

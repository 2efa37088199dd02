/*
 * Turns the public surface of a host type into numbered callbacks for Lua, in two stages. Plan
 * reflects over the type and lists entries, each holding a delegate that will make its callback
 * later; Install gives each entry an id and files it in the map or field its slot names.
 * TypeBinding.Members triggers Build under its lock, and Build uses a plan that Prepare left in
 * the shared dictionary or makes one on the spot. Prepare therefore only helps when it finishes
 * before the first use of Members.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace KilnEngine.Scripting.Binding;

/// <summary>Resolves every public member of a type into a <see cref="MemberSet"/>, by reflection, once: a plan (pure data), then its numbering.</summary>
static class MemberSetBuilder
{
    /// <summary>
    /// FlattenHierarchy brings in public static members inherited from base classes, which
    /// reflection otherwise leaves out; inherited instance members come without it.
    /// </summary>
    const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Operators without an entry, such as op_Inequality and op_GreaterThan, are dropped by the
    /// special-name test in Plan. Lua needs no metamethod for them: it negates __eq for ~= and
    /// swaps the operands of __lt for &gt;.
    /// </summary>
    static readonly Dictionary<string, string> s_operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    static readonly ConcurrentDictionary<Type, MemberPlan> s_prepared = new();

    /// <summary>
    /// Makes the plan of <paramref name="type"/> ahead of its binding (on a worker): the binding takes it when it was
    /// made with the filter in force then, and otherwise makes its own.
    /// </summary>
    public static void Prepare(Type type, Func<MemberInfo, bool>? filter) => s_prepared.TryAdd(type, Plan(type, filter));

    /// <summary>The member set of <paramref name="binding"/>: its prepared plan, or one made here, numbered here.</summary>
    public static MemberSet Build(TypeBinding binding)
    {
        // Read once, so that the comparison and a fallback plan use the same filter even if the
        // registry's changes meanwhile.
        var filter = LuaTypeRegistry.MemberFilter;
        // TryRemove takes the prepared plan out whether or not it is used, so one made under
        // another filter is discarded here. Two null filters count as equal, as do delegates with
        // the same method and target.
        var plan = s_prepared.TryRemove(binding.Type, out var prepared) && Equals(prepared.Filter, filter) ? prepared : Plan(binding.Type, filter);
        return Install(plan);
    }

    /// <summary>Numbers the plan's members (the binding thread's part).</summary>
    public static MemberSet Install(MemberPlan plan)
    {
        var set = new MemberSet();
        foreach (var entry in plan.Entries)
        {
            // The builder is handed over uncalled, so numbering a type does not itself make any
            // callback.
            int id = new LazyInvoker(entry.Build).Id;
            // For the named slots the first entry with a key wins, so the order in which Plan adds
            // entries matters: methods come before events, which share the method maps. Operators
            // and the single-value slots keep the last entry instead.
            switch (entry.Slot)
            {
                case MemberSetSlot.InstanceMethod: set.InstanceMethods.TryAdd(entry.Key, id); break;
                case MemberSetSlot.StaticMethod: set.StaticMethods.TryAdd(entry.Key, id); break;
                case MemberSetSlot.InstanceGetter: set.InstanceGetters.TryAdd(entry.Key, id); break;
                case MemberSetSlot.StaticGetter: set.StaticGetters.TryAdd(entry.Key, id); break;
                case MemberSetSlot.InstanceSetter: set.InstanceSetters.TryAdd(entry.Key, id); break;
                case MemberSetSlot.StaticSetter: set.StaticSetters.TryAdd(entry.Key, id); break;
                case MemberSetSlot.Operator: set.Operators[entry.Key] = id; break;
                case MemberSetSlot.IndexGetter: set.IndexGetter = id; break;
                case MemberSetSlot.IndexSetter: set.IndexSetter = id; break;
                case MemberSetSlot.Constructor: set.Constructor = id; break;
            }
        }
        set.Description.UnionWith(plan.Description);
        return set;
    }

    /// <summary>Resolves by reflection what scripts may see of <paramref name="type"/>; touches no shared state.</summary>
    public static MemberPlan Plan(Type type, Func<MemberInfo, bool>? filter)
    {
        var plan = new MemberPlan(type, filter);
        var typeName = TypeBinding.ScriptName(type);
        string Q(string member) => typeName + "." + member;
        void Add(MemberSetSlot slot, string key, MemberInfo[] members, Func<LuaCallback> build) => plan.Entries.Add(new(slot, key, members, build));

        // The runtime marks a static class as both abstract and sealed. It can have no instances,
        // so the methods it inherits from object, such as ToString, are left out.
        bool isStaticClass = type.IsAbstract && type.IsSealed;
        bool Shown(MemberInfo? m) => m is not null && (filter is null || filter(m));
        // Grouping by name and staticness gives all overloads of a name one entry, while a static
        // and an instance method of the same name get separate ones.
        foreach (var group in type.GetMethods(Public).Where(m => Usable(m) && !(isStaticClass && !m.IsStatic) && Shown(m)).GroupBy(m => (m.Name, m.IsStatic)))
        {
            var (name, isStatic) = group.Key;
            var methods = MostDerived(group).ToList();
            if (s_operators.TryGetValue(name, out var meta))
            {
                // Lua passes the operand of a unary minus twice, so op_UnaryNegation, with one
                // parameter, receives two arguments; ignoreExtra lets such a call through.
                // Operands start at stack index 1, as there is no receiver.
                Add(MemberSetSlot.Operator, meta, [.. methods], () => Overloads(methods, Q(name), 1, ignoreExtra: true));
                plan.Description.Add("O " + name);
                continue;
            }
            // Skips property and event accessors, which are covered by the loops below. The
            // indexer's get_Item and set_Item remain callable by name as well.
            if (methods[0].IsSpecialName && name is not ("get_Item" or "set_Item")) continue;
            // The last argument is the stack index of the first parameter: an instance call has
            // its receiver at 1, so its parameters start at 2.
            Add(isStatic ? MemberSetSlot.StaticMethod : MemberSetSlot.InstanceMethod, name, [.. methods], () => Overloads(methods, Q(name), isStatic ? 1 : 2));
            plan.Description.Add((isStatic ? "S " : "I ") + name);
        }

        foreach (var p in MostDerived(type.GetProperties(Public).Where(p => p.GetIndexParameters().Length == 0 && !IsRefLike(p.PropertyType))))
        {
            // The filter is asked about each accessor, not the property, so rejecting only the
            // setter leaves a read-only property, described as "P Name (r)".
            var get = p.GetMethod is { IsPublic: true } && Shown(p.GetMethod) ? p.GetMethod : null;
            var setm = p.SetMethod is { IsPublic: true } && Shown(p.SetMethod) ? p.SetMethod : null;
            if (get is null && setm is null) continue;
            bool isStatic = (get ?? setm)!.IsStatic;
            if (get is not null) Add(isStatic ? MemberSetSlot.StaticGetter : MemberSetSlot.InstanceGetter, p.Name, [p], () => InvokerCompiler.Getter(p, Q(p.Name)));
            if (setm is not null) Add(isStatic ? MemberSetSlot.StaticSetter : MemberSetSlot.InstanceSetter, p.Name, [p], () => InvokerCompiler.Setter(p, Q(p.Name)));
            plan.Description.Add($"P {p.Name} ({(get is null ? "" : "r")}{(setm is null ? "" : "w")}){(isStatic ? " static" : "")}");
        }

        foreach (var f in MostDerived(type.GetFields(Public).Where(f => !IsRefLike(f.FieldType) && Shown(f))))
        {
            Add(f.IsStatic ? MemberSetSlot.StaticGetter : MemberSetSlot.InstanceGetter, f.Name, [f], () => InvokerCompiler.Getter(f, Q(f.Name)));
            // A readonly field or a constant gets a getter only; constants count as static.
            bool writable = !f.IsInitOnly && !f.IsLiteral;
            if (writable) Add(f.IsStatic ? MemberSetSlot.StaticSetter : MemberSetSlot.InstanceSetter, f.Name, [f], () => InvokerCompiler.Setter(f, Q(f.Name)));
            plan.Description.Add($"P {f.Name} ({(writable ? "rw" : "r")}){(f.IsStatic ? " static" : "")}");
        }

        foreach (var ev in type.GetEvents(Public).Where(Shown))
        {
            Add(ev.AddMethod!.IsStatic ? MemberSetSlot.StaticMethod : MemberSetSlot.InstanceMethod, ev.Name, [ev], () => new EventInvoker(ev, Q(ev.Name)).Invoke);
            plan.Description.Add("E " + ev.Name);
        }

        if (IndexerInvoker.Find(type, Shown) is { } indexer)
        {
            if (indexer.CanRead) Add(MemberSetSlot.IndexGetter, "[]", [], () => indexer.Get);
            if (indexer.CanWrite) Add(MemberSetSlot.IndexSetter, "[]", [], () => indexer.Set);
            plan.Description.Add($"P [] ({(indexer.CanRead ? "r" : "")}{(indexer.CanWrite ? "w" : "")})");
        }

        // Delegate types are excluded because their constructor takes an object and a native
        // method pointer, and Usable would let that IntPtr parameter through.
        if (!type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = Constructors(type);
            // Reflection lists no constructor for a struct that declares none, yet scripts can
            // still make its default value, so value types always get an entry.
            if (ctors.Count > 0 || type.IsValueType)
            {
                Add(MemberSetSlot.Constructor, "", [.. ctors], () => Constructor(type, ctors, typeName));
                plan.Description.Add("C " + typeName.Split('.')[^1]);
            }
        }
        return plan;
    }

    /// <summary>The public constructors scripts can call.</summary>
    public static List<MethodBase> Constructors(Type type) =>
        type.GetConstructors().Where(c => c.GetParameters().All(p => Usable(p.ParameterType))).ToList<MethodBase>();

    static LuaCallback Overloads(List<MethodInfo> methods, string member, int firstArg, bool ignoreExtra = false) =>
        methods.Count == 1
            ? InvokerCompiler.Call(methods[0], member, firstArg, ignoreExtra)
            : new OverloadSet(methods, member, firstArg, ignoreExtra).Callback;

    static LuaCallback Constructor(Type type, List<MethodBase> ctors, string member)
    {
        // Only value types get here with an empty list, since Plan adds no entry for a class
        // without usable constructors.
        if (ctors.Count == 0) return InvokerCompiler.DefaultValue(type, member);
        // A struct's implicit parameterless constructor is not in the list, so it is added by
        // hand. The class table sits at stack index 1: Vector3() arrives with a top of 1 and gives
        // the default value, while Vector3(1, 2, 3) arrives with 4 and goes to the overloads.
        // NativeConstructor.Shape repeats this rule, and the two must stay in step.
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
        // A member is dropped when a subclass declares one of the same name and shape. If Derived
        // declares new Run(int) and Run(string) over Base.Run(int), only the base method goes. The
        // most derived member always survives, so a non-empty group never becomes empty.
        var list = members.ToList();
        return list.Where(m => !list.Any(o => !ReferenceEquals(o, m) && o.Name == m.Name && SameShape(o, m)
            && o.DeclaringType != m.DeclaringType && o.DeclaringType!.IsSubclassOf(m.DeclaringType!)));
    }

    /// <summary>
    /// Return types are not compared, so a new method that only changes its return type still hides
    /// the base one. Properties and fields match by name and kind alone.
    /// </summary>
    static bool SameShape(MemberInfo a, MemberInfo b) => a is MethodInfo ma && b is MethodInfo mb
        ? ma.GetParameters().Select(p => p.ParameterType).SequenceEqual(mb.GetParameters().Select(p => p.ParameterType))
        : a.MemberType == b.MemberType;

    static bool Usable(MethodInfo m) => !m.ContainsGenericParameters && !m.IsGenericMethodDefinition
        && Usable(m.ReturnType) && m.GetParameters().All(p => Usable(p.ParameterType));

    static bool Usable(Type t)
    {
        // A by-ref parameter is judged by the type it refers to: ref int passes as int does, while
        // ref Span<char> is refused as Span<char> is.
        var e = t.IsByRef ? t.GetElementType()! : t;
        return !e.IsPointer && !IsRefLike(e) && !e.ContainsGenericParameters && e != typeof(TypedReference) && !e.IsFunctionPointer;
    }

    static bool IsRefLike(Type t) => t.IsByRefLike || t.IsDefined(typeof(IsByRefLikeAttribute));
}

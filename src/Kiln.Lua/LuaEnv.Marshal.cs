using KilnEngine.Scripting.Binding;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting;

// Host values in and out of Lua: object and value userdata, class and namespace tables, conversions.
public sealed unsafe partial class LuaEnv
{
    // Per type number: the metatable (registry reference and identity) and the class table of this state.
    int[] m_metatableRefs = new int[64];
    int[] m_classRefs = new int[64];
    // Native memory: the native type check reads it directly.
    IntPtr* m_metatablePtrs = (IntPtr*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(64, (nuint)sizeof(IntPtr));
    int m_metatableCount = 64;

    /// <summary>Pushes any host value: numbers, texts and booleans by value, registered value types as values, objects as userdata.</summary>
    public void PushAny(IntPtr l, object? o)
    {
        switch (o)
        {
            case null: LuaApi.PushNil(l); return;
            case string s: LuaApi.PushString(l, s); return;
            case bool b: LuaApi.PushBoolean(l, b); return;
            case int i: LuaApi.PushInteger(l, i); return;
            case long n: LuaApi.PushInteger(l, n); return;
            case double d: LuaApi.PushNumber(l, d); return;
            case float f: LuaApi.PushNumber(l, f); return;
            case short or byte or sbyte or ushort or uint: LuaApi.PushInteger(l, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong or decimal: LuaApi.PushNumber(l, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Enum e: LuaApi.PushInteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte[] bytes: LuaApi.PushBytes(l, bytes); return;
            case LuaReference r when ReferenceEquals(r.Env, this): r.Push(l); return;
            case Type t: PushClass(l, TypeBinding.For(t)); return;
            case LuaTableProxy proxy when ReferenceEquals(proxy.Table.Env, this): proxy.Table.Push(l); return;
        }
        var binding = TypeBinding.For(o.GetType());
        if (binding.IsValue) binding.PushBoxed!(this, l, o);
        else PushObject(l, o, binding);
    }

    void PushObject(IntPtr l, object o, TypeBinding binding)
    {
        if (m_objects.TryFind(o, out int slot))
        {
            LuaApi.GetRegistry(l, m_cacheRef);
            if (LuaApi.RawGetI(l, -1, slot) == LuaApi.TUserdata)
            {
                LuaApi.Remove(l, -2);
                return;
            }
            LuaApi.Pop(l, 2);
        }
        int metatable = MetatableRef(binding);
        slot = m_objects.Add(o);
        var p = (int*)LuaApi.NewTypedUserdata(l, 8, binding.Id, metatable);
        p[1] = slot;
        LuaApi.GetRegistry(l, m_cacheRef);
        LuaApi.PushValue(l, -2);
        LuaApi.RawSetI(l, -2, slot);
        LuaApi.Pop(l, 1);
    }

    /// <summary>The registry reference of the metatable of <paramref name="binding"/> in this state, made on first use.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int MetatableRef(TypeBinding binding)
    {
        int id = binding.Id;
        if (id < m_metatableRefs.Length && m_metatableRefs[id] != 0) return m_metatableRefs[id];
        CreateMetatable(m_l, binding);
        return m_metatableRefs[id];
    }

    /// <summary>True when the userdata at idx was made by this binding; gives its memory and type number.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool OwnsUserdata(IntPtr l, int idx, out IntPtr ud, out int typeId)
    {
        ud = LuaApi.CheckUserdata(l, idx, m_metatablePtrs, m_metatableCount);
        typeId = ud == IntPtr.Zero ? -1 : *(int*)ud;
        return ud != IntPtr.Zero;
    }

    /// <summary>The host object (or boxed value) a userdata of this binding stands for; null for anything else.</summary>
    public object? ToHostObject(IntPtr l, int idx)
    {
        if (!OwnsUserdata(l, idx, out var ud, out int typeId)) return null;
        var b = TypeBinding.ById(typeId)!;
        return b.IsValue ? b.ReadBoxed!(ud) : m_objects.Get(((int*)ud)[1]);
    }

    /// <summary>The address of the value userdata at idx when it holds type number <paramref name="typeId"/>, else zero.</summary>
    internal IntPtr ValuePointer(IntPtr l, int idx, int typeId) =>
        OwnsUserdata(l, idx, out var ud, out int actual) && actual == typeId ? ud : IntPtr.Zero;

    /// <summary>The Lua value at idx as a host value: integers as long, tables and functions as references.</summary>
    public object? ToAny(IntPtr l, int idx)
    {
        switch (LuaApi.Type(l, idx))
        {
            case LuaApi.TBoolean: return LuaApi.ToBoolean(l, idx);
            case LuaApi.TNumber: return LuaApi.IsInteger(l, idx) ? (object)LuaApi.ToIntegerX(l, idx, null) : LuaApi.ToNumberX(l, idx, null);
            case LuaApi.TString: return LuaApi.ToString(l, idx);
            case LuaApi.TTable: return new LuaTable(this, RefValue(l, idx));
            case LuaApi.TFunction: return new LuaFunction(this, RefValue(l, idx));
            case LuaApi.TUserdata: return ToHostObject(l, idx);
            default: return null;
        }
    }

    int RefValue(IntPtr l, int idx)
    {
        LuaApi.PushValue(l, idx);
        return LuaApi.Ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Whether the value at idx converts to <paramref name="type"/> exactly (allocates nothing).</summary>
    internal bool CanConvert(IntPtr l, int idx, Type type) => ConversionCost(l, idx, type) >= 0;

    // Costs of a conversion, for overload ranking: the lower the closer. Anything goes to object, last.
    const int ObjectCost = 100;

    /// <summary>
    /// How closely the value at idx fits <paramref name="type"/>, -1 when it does not convert (exactly: no float to an
    /// integer type unless integral, no integer outside the type's range). A Lua integer fits the narrowest integer
    /// type that holds it best, then wider ones, then double and float; a Lua float fits double, then float.
    /// </summary>
    internal int ConversionCost(IntPtr l, int idx, Type type)
    {
        int t = LuaApi.Type(l, idx);
        if (type == typeof(object)) return IsForeign(l, idx, t) ? -1 : ObjectCost;
        if (t is LuaApi.TNil or LuaApi.TNone) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null ? 1 : -1;
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (t)
        {
            case LuaApi.TNumber:
                if (LuaMarshal.IntegerRange(type) is var (min, max))
                {
                    long n;
                    int isnum;
                    unsafe { n = LuaApi.ToIntegerX(l, idx, &isnum); }
                    if (isnum == 0 || n < min || n > max) return -1;
                    return (LuaApi.IsInteger(l, idx) ? 0 : 20) + LuaMarshal.IntegerRank(type);
                }
                bool isInt = LuaApi.IsInteger(l, idx);
                if (type == typeof(double)) return isInt ? 10 : 1;
                if (type == typeof(float)) return LuaMarshal.FitsSingle(LuaApi.ToNumberX(l, idx, null)) ? (isInt ? 11 : 2) : -1;
                if (type == typeof(decimal)) return 12;
                if (type.IsEnum) return 13;
                return type == typeof(string) ? 30 : -1;
            case LuaApi.TString:
                if (type == typeof(string)) return 0;
                if (type == typeof(char)) return LuaMarshal.SingleChar(l, idx) is not null ? 1 : -1;
                if (type == typeof(byte[])) return 2;
                return type.IsEnum && Enum.TryParse(type, LuaApi.ToString(l, idx), false, out _) ? 3 : -1;
            case LuaApi.TBoolean: return type == typeof(bool) ? 0 : -1;
            case LuaApi.TFunction: return type == typeof(LuaFunction) ? 0 : typeof(Delegate).IsAssignableFrom(type) ? 1 : -1;
            case LuaApi.TTable:
                if (type == typeof(LuaTable)) return 0;
                if (type == typeof(Type)) return IsClassTable(l, idx) ? 0 : -1;
                return type.IsInterface && !IsClassTable(l, idx) ? 1 : -1;
            case LuaApi.TUserdata:
                var o = ToHostObject(l, idx);
                return o is null || !type.IsInstanceOfType(o) ? -1 : o.GetType() == type ? 0 : 1;
            default: return -1;
        }
    }

    /// <summary>A Lua value with no host form (another library's userdata, a coroutine): refused where an object is expected.</summary>
    bool IsForeign(IntPtr l, int idx, int t) => t switch
    {
        LuaApi.TUserdata => ToHostObject(l, idx) is null,
        LuaApi.TLightUserdata => LuaApi.ToUserdata(l, idx) != IntPtr.Zero,
        LuaApi.TThread => true,
        _ => false,
    };

    /// <summary>The value at idx converted to <paramref name="type"/>, when it converts.</summary>
    internal bool TryConvert(IntPtr l, int idx, Type type, out object? value)
    {
        value = null;
        int t = LuaApi.Type(l, idx);
        if (type == typeof(object))
        {
            if (IsForeign(l, idx, t)) return false;
            value = ToAny(l, idx);
            return true;
        }
        if (t is LuaApi.TNil or LuaApi.TNone) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        type = Nullable.GetUnderlyingType(type) ?? type;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (t)
        {
            case LuaApi.TNumber when type.IsEnum:
                value = Enum.ToObject(type, LuaApi.ToIntegerX(l, idx, null));
                return true;
            case LuaApi.TNumber when type == typeof(string):
                value = LuaApi.ToString(l, idx);
                return true;
            case LuaApi.TNumber when CanConvert(l, idx, type):
                value = LuaMarshal.IntegerRange(type) is not null
                    ? Convert.ChangeType(LuaApi.ToIntegerX(l, idx, null), type == typeof(char) ? typeof(ushort) : type, inv)
                    : Convert.ChangeType(LuaApi.ToNumberX(l, idx, null), type, inv);
                if (type == typeof(char)) value = (char)(ushort)value!;
                return true;
            case LuaApi.TString when type == typeof(string):
                value = LuaApi.ToString(l, idx);
                return true;
            case LuaApi.TString when type == typeof(char):
                value = LuaMarshal.SingleChar(l, idx);
                return value is not null;
            case LuaApi.TString when type == typeof(byte[]):
                value = LuaApi.ToBytes(l, idx);
                return true;
            case LuaApi.TString when type.IsEnum:
                return Enum.TryParse(type, LuaApi.ToString(l, idx), false, out value);
            case LuaApi.TBoolean when type == typeof(bool):
                value = LuaApi.ToBoolean(l, idx);
                return true;
            case LuaApi.TFunction when type == typeof(LuaFunction):
                value = new LuaFunction(this, RefValue(l, idx));
                return true;
            case LuaApi.TFunction when typeof(Delegate).IsAssignableFrom(type):
                value = MakeDelegate(l, type, idx);
                return true;
            case LuaApi.TTable when type == typeof(LuaTable):
                value = new LuaTable(this, RefValue(l, idx));
                return true;
            case LuaApi.TTable when type == typeof(Type):
                value = ClassOf(l, idx)?.Type;
                return value is not null;
            case LuaApi.TTable when type.IsInterface && !IsClassTable(l, idx):
                value = LuaTableProxy.Create(type, new LuaTable(this, RefValue(l, idx)));
                return true;
            case LuaApi.TUserdata:
                var o = ToHostObject(l, idx);
                if (o is null || !type.IsInstanceOfType(o)) return false;
                value = o;
                return true;
        }
        return false;
    }

    /// <summary>A host delegate of <paramref name="delegateType"/> that calls the Lua function at idx; it keeps the function alive.</summary>
    internal Delegate MakeDelegate(IntPtr l, Type delegateType, int idx) =>
        DelegateFactory.Create(delegateType, new LuaFunction(this, RefValue(l, idx)));

    void CreateMetatable(IntPtr l, TypeBinding binding)
    {
        CheckAllowed(binding);
        var members = binding.Members;
        int top = LuaApi.GetTop(l);
        LuaApi.CreateTable(l, 0, 12);
        int mt = LuaApi.GetTop(l);
        // One look-up table for __index: closures for methods and events, function numbers for getters.
        PushFunctions(l, members.InstanceMethods);
        bool methodsOnly = HasOnlyMethods(members);
        if (methodsOnly) LuaApi.PushValue(l, -1);
        else
        {
            foreach (var (name, id) in members.InstanceGetters)
            {
                if (members.InstanceMethods.ContainsKey(name)) continue;
                LuaApi.PushInteger(l, id);
                LuaApi.RawSetField(l, -2, name);
            }
        }
        PushIds(l, members.InstanceSetters);
        LuaApi.PushString(l, binding.Name);
        PushIdOrNil(l, members.IndexGetter);
        PushIdOrNil(l, members.IndexSetter);
        LuaApi.PushAccessors(l);
        LuaApi.RawSetField(l, mt, "__newindex");
        // Nothing to read but methods: the table itself is __index, so a look-up is a table hit in the VM
        // rather than a native call; a missing name gives nil either way.
        if (methodsOnly) LuaApi.Pop(l, 1);
        LuaApi.RawSetField(l, mt, "__index");
        if (!binding.IsValue)
        {
            LuaFunctionTable.Push(l, s_gcId);
            LuaApi.RawSetField(l, mt, "__gc");
        }
        LuaFunctionTable.Push(l, s_eqId);
        LuaApi.RawSetField(l, mt, "__eq");
        LuaFunctionTable.Push(l, s_toStringId);
        LuaApi.RawSetField(l, mt, "__tostring");
        foreach (var (meta, id) in members.Operators)
        {
            LuaFunctionTable.Push(l, id);
            LuaApi.RawSetField(l, mt, meta);
        }
        LuaApi.PushString(l, binding.Name);
        LuaApi.RawSetField(l, mt, "__name");
        LuaApi.PushString(l, binding.Name);
        LuaApi.RawSetField(l, mt, "__metatable");
        var ptr = LuaApi.ToPointer(l, mt);
        LuaApi.PushValue(l, mt);
        int r = LuaApi.Ref(l, LuaApi.RegistryIndex);
        LuaApi.SetTop(l, top);
        Grow(binding.Id);
        m_metatableRefs[binding.Id] = r;
        m_metatablePtrs[binding.Id] = ptr;
    }

    /// <summary>No readable property, field or indexer (a getter hidden by a method of the same name does not count).</summary>
    static bool HasOnlyMethods(MemberSet members) =>
        members.IndexGetter < 0 && members.InstanceGetters.Keys.All(members.InstanceMethods.ContainsKey);

    void Grow(int id)
    {
        if (id < m_metatableRefs.Length) return;
        int n = Math.Max(id + 1, m_metatableRefs.Length * 2);
        Array.Resize(ref m_metatableRefs, n);
        Array.Resize(ref m_classRefs, n);
        var grown = (IntPtr*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)n, (nuint)sizeof(IntPtr));
        Buffer.MemoryCopy(m_metatablePtrs, grown, n * sizeof(IntPtr), m_metatableCount * sizeof(IntPtr));
        System.Runtime.InteropServices.NativeMemory.Free(m_metatablePtrs);
        m_metatablePtrs = grown;
        m_metatableCount = n;
    }

    void FreeNative()
    {
        System.Runtime.InteropServices.NativeMemory.Free(m_metatablePtrs);
        m_metatablePtrs = null;
        m_metatableCount = 0;
    }

    static void PushIdOrNil(IntPtr l, int id)
    {
        if (id >= 0) LuaApi.PushInteger(l, id);
        else LuaApi.PushNil(l);
    }

    static void PushIds(IntPtr l, Dictionary<string, int> functions)
    {
        LuaApi.CreateTable(l, 0, functions.Count);
        foreach (var (name, id) in functions)
        {
            LuaApi.PushInteger(l, id);
            LuaApi.RawSetField(l, -2, name);
        }
    }

    static void PushFunctions(IntPtr l, Dictionary<string, int> functions)
    {
        LuaApi.CreateTable(l, 0, functions.Count);
        foreach (var (name, id) in functions)
        {
            LuaFunctionTable.Push(l, id);
            LuaApi.RawSetField(l, -2, name);
        }
    }

    /// <summary>Pushes the class table of a host type: static members, constructor call, nested types.</summary>
    internal void PushClass(IntPtr l, TypeBinding binding)
    {
        Grow(binding.Id);
        if (m_classRefs[binding.Id] != 0)
        {
            LuaApi.GetRegistry(l, m_classRefs[binding.Id]);
            return;
        }
        CheckAllowed(binding);
        var members = binding.Members;
        LuaApi.CreateTable(l, 0, members.StaticMethods.Count + members.InstanceMethods.Count);
        int cls = LuaApi.GetTop(l);
        foreach (var (name, id) in members.InstanceMethods.Concat(members.StaticMethods))
        {
            LuaFunctionTable.Push(l, id);
            LuaApi.RawSetField(l, cls, name);
        }
        LuaApi.CreateTable(l, 0, 6);
        int mt = LuaApi.GetTop(l);
        LuaApi.GetRegistry(l, m_helpersRef);
        LuaApi.RawGetField(l, -1, "class");
        LuaApi.Remove(l, -2);
        PushFunctions(l, members.StaticGetters);
        PushFunctions(l, members.StaticSetters);
        LuaFunctionTable.Push(l, s_nestedId);
        LuaApi.PushString(l, binding.Name);
        Call(l, 4, 2);
        LuaApi.RawSetField(l, mt, "__newindex");
        LuaApi.RawSetField(l, mt, "__index");
        if (binding.NativeConstructor is var ctor && ctor != IntPtr.Zero)
        {
            LuaApi.GetRegistry(l, MetatableRef(binding));
            LuaApi.PushConstructor(l, ctor);
        }
        else LuaFunctionTable.Push(l, members.Constructor >= 0 ? members.Constructor : s_noCtorId);
        LuaApi.RawSetField(l, mt, "__call");
        LuaApi.PushInteger(l, binding.Id);
        LuaApi.RawSetField(l, mt, "__kilnclass");
        LuaApi.PushString(l, "class " + binding.Name);
        LuaApi.RawSetField(l, mt, "__name");
        LuaApi.SetMetatable(l, cls);
        LuaApi.PushValue(l, cls);
        m_classRefs[binding.Id] = LuaApi.Ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>The host type whose class table is at idx, or null.</summary>
    internal TypeBinding? ClassOf(IntPtr l, int idx)
    {
        if (LuaApi.Type(l, idx) != LuaApi.TTable || !LuaApi.GetMetatable(l, idx)) return null;
        LuaApi.RawGetField(l, -1, "__kilnclass");
        TypeBinding? b = LuaApi.Type(l, -1) == LuaApi.TNumber ? TypeBinding.ById((int)LuaApi.ToIntegerX(l, -1, null)) : null;
        LuaApi.Pop(l, 2);
        return b;
    }

    internal bool IsClassTable(IntPtr l, int idx) => ClassOf(l, idx) is not null;

    void PushNamespace(IntPtr l, string path)
    {
        LuaApi.CreateTable(l, 0, 0);
        LuaApi.CreateTable(l, 0, 2);
        LuaFunctionTable.Push(l, s_namespaceId);
        LuaApi.RawSetField(l, -2, "__index");
        LuaApi.PushString(l, path);
        LuaApi.RawSetField(l, -2, "__kilnpath");
        LuaApi.SetMetatable(l, -2);
    }

    int ResolveName(IntPtr l)
    {
        if (LuaApi.Type(l, 2) != LuaApi.TString || !LuaApi.GetMetatable(l, 1)) return 0;
        LuaApi.RawGetField(l, -1, "__kilnpath");
        var path = LuaApi.ToString(l, -1) ?? "";
        LuaApi.Pop(l, 2);
        var key = LuaApi.ToString(l, 2)!;
        var full = path.Length == 0 ? key : path + "." + key;
        if (TypeIndex.FindType(full) is { } type) PushClass(l, TypeBinding.For(type));
        else if (TypeIndex.IsNamespace(full)) PushNamespace(l, full);
        else throw new LuaException("No such type: " + full);
        LuaApi.PushValue(l, 2);
        LuaApi.PushValue(l, -2);
        LuaApi.RawSet(l, 1);
        return 1;
    }

    int ResolveNested(IntPtr l)
    {
        var owner = ClassOf(l, 1);
        var name = LuaApi.Type(l, 2) == LuaApi.TString ? LuaApi.ToString(l, 2) : null;
        var nested = owner is null || name is null ? null : owner.Type.GetNestedType(name, System.Reflection.BindingFlags.Public);
        if (nested is null || nested.IsGenericTypeDefinition) return 0;
        PushClass(l, TypeBinding.For(nested));
        return 1;
    }

    int NoConstructor(IntPtr l) =>
        throw new LuaException($"'{ClassOf(l, 1)?.Name}' has no public constructor");

    int CollectObject(IntPtr l)
    {
        // The slot is marked dead, so a second __gc (called by hand through the debug library) or a use after
        // it can never reach an object that later took the slot.
        var ud = (int*)LuaApi.ToUserdata(l, 1);
        if (ud == null || ud[1] == 0) return 0;
        m_objects.Release(ud[1]);
        ud[1] = 0;
        return 0;
    }

    int ObjectsEqual(IntPtr l)
    {
        var a = ToHostObject(l, 1);
        var b = ToHostObject(l, 2);
        LuaApi.PushBoolean(l, a is not null && (ReferenceEquals(a, b) || a.Equals(b)));
        return 1;
    }

    int ObjectToString(IntPtr l)
    {
        LuaApi.PushString(l, ToHostObject(l, 1)?.ToString() ?? "null");
        return 1;
    }
}

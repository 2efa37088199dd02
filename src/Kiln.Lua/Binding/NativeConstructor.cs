using System.Reflection;
using System.Runtime.InteropServices;
using KilnEngine.Scripting.Native;
using KilnEngine.Scripting.Values;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// The C form of a registered value type's constructor (<c>kiln_construct</c> in the trampoline), so that
/// <c>Vector3(1, 2, 3)</c> makes its userdata without a managed call. Per Lua argument count it covers the
/// constructor the managed binding would call for that count when that constructor only copies its number
/// arguments, or constants, into the struct's number fields. Other counts, and arguments that do not convert
/// as the managed invoker converts them, go to the managed constructor: scripts get the same values and the
/// same errors either way.
/// </summary>
static unsafe class NativeConstructor
{
    // Up to this many arguments the managed binding picks the constructor by their count alone.
    const int MaxArgs = 6;
    const int KindFloat = 1, KindDouble = 2, KindInteger = 3;

    // Argument counts 0..8 have a slot, as the trampoline's KILN_CTOR_ARGS.
    const int ArgSlots = 9;

    [StructLayout(LayoutKind.Sequential)]
    struct Header
    {
        public int Size, Type, Fallback;
        public fixed int First[ArgSlots];
        public fixed int Count[ArgSlots];
        public fixed int Clear[ArgSlots];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Field
    {
        public int Offset, Width, Kind, Arg;
        public long Constant, Min, Max;
    }

    static readonly bool s_layoutChecked = CheckLayout();

    /// <summary>
    /// The description the C constructor reads (kept for the process, as the type's binding is), or zero when
    /// no argument count can be built in C. <paramref name="fallback"/> is the managed constructor's number.
    /// </summary>
    public static IntPtr Build(TypeBinding binding, int fallback)
    {
        _ = s_layoutChecked;
        var type = binding.Type;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (fields.Length == 0 || fields.Any(f => Kind(f.FieldType).Kind == 0)) return IntPtr.Zero;
        Dictionary<FieldInfo, int> offsets;
        try
        {
            offsets = fields.ToDictionary(f => f, f => (int)Marshal.OffsetOf(type, f.Name));
        }
        catch (ArgumentException)
        {
            return IntPtr.Zero;
        }

        var shapes = new List<Field>?[MaxArgs + 1];
        var ctors = MemberSetBuilder.Constructors(type);
        for (int n = 0; n <= MaxArgs; n++) shapes[n] = Shape(binding, ctors, n, offsets);
        if (shapes.All(s => s is null)) return IntPtr.Zero;

        int count = shapes.Sum(s => s?.Count ?? 0);
        var header = (Header*)NativeMemory.AllocZeroed((nuint)(sizeof(Header) + Math.Max(1, count) * sizeof(Field)));
        header->Size = LuaValue<byte>.HeaderSize + binding.ValueSize;
        header->Type = binding.Id;
        header->Fallback = fallback;
        var all = (Field*)(header + 1);
        int next = 0;
        for (int n = 0; n < ArgSlots; n++)
        {
            var shape = n < shapes.Length ? shapes[n] : null;
            header->First[n] = shape is null ? -1 : next;
            header->Count[n] = shape?.Count ?? 0;
            header->Clear[n] = shape is null || Covers(shape, binding.ValueSize) ? 0 : 1;
            foreach (var f in shape ?? []) all[next++] = f;
        }
        return (IntPtr)header;
    }

    /// <summary>The argument counts that a description built by <see cref="Build"/> makes in C.</summary>
    internal static List<int> ArgumentCounts(IntPtr ctor) =>
        ctor == IntPtr.Zero ? [] : Enumerable.Range(0, ArgSlots).Where(n => ((Header*)ctor)->First[n] >= 0).ToList();

    /// <summary>The field writes that build the value from n arguments, as the managed constructor would, or null.</summary>
    static List<Field>? Shape(TypeBinding binding, List<MethodBase> ctors, int n, Dictionary<FieldInfo, int> offsets)
    {
        // As the managed binding: no arguments make the default value when every constructor takes some.
        if (n == 0 && ctors.All(c => c.GetParameters().Length > 0)) return [];
        var fitting = ctors.Where(c => Fits(c, n)).ToList();
        if (fitting.Count != 1 || fitting[0] is not ConstructorInfo ctor || FieldCopies.Read(ctor) is not { } writes) return null;
        var ps = ctor.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef || p.IsDefined(typeof(ParamArrayAttribute)) || Kind(p.ParameterType).Kind == 0)) return null;
        // Every argument given is checked, as the managed invoker checks each one, even one that no field keeps.
        if (Enumerable.Range(0, n).Any(i => !writes.Any(w => w.From.Parameter == i))) return null;

        var defaults = ps.Select(p => p.HasDefaultValue && p.DefaultValue is not null and not DBNull
            ? System.Convert.ChangeType(p.DefaultValue, p.ParameterType) : Activator.CreateInstance(p.ParameterType)!).ToArray();
        var shape = new List<Field>();
        foreach (var (field, from) in writes)
        {
            var (kind, width) = Kind(field.FieldType);
            var f = new Field { Offset = offsets[field], Width = width, Kind = kind };
            if (from.Parameter >= 0 && from.Parameter < n)
            {
                f.Arg = from.Parameter + 1;
                if (kind == KindInteger) (f.Min, f.Max) = LuaMarshal.IntegerRange(field.FieldType)!.Value;
            }
            else f.Constant = Bits(from.Parameter >= 0 ? defaults[from.Parameter] : from.Constant!);
            shape.Add(f);
        }
        return Agrees(binding, ctor, n, defaults, shape, offsets) ? shape : null;
    }

    /// <summary>Whether the writes fill every byte of the value (else the C side zeroes it first).</summary>
    static bool Covers(List<Field> shape, int size)
    {
        var written = new bool[size];
        foreach (var f in shape) written.AsSpan(f.Offset, f.Width).Fill(true);
        return !written.Contains(false);
    }

    /// <summary>As the managed overload choice counts: the parameters a call of n arguments fills.</summary>
    static bool Fits(MethodBase m, int n)
    {
        var ps = m.GetParameters().Where(p => !(p.IsOut && p.ParameterType.IsByRef && !p.IsIn)).ToArray();
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        int required = ps.Count(p => !p.IsOptional) - (hasParams ? 1 : 0);
        return n >= required && (hasParams || n <= ps.Length);
    }

    /// <summary>
    /// The shape checked against the constructor itself, run by reflection on sample arguments: every field of the
    /// value it makes must hold what the C side would write.
    /// </summary>
    static bool Agrees(TypeBinding binding, ConstructorInfo ctor, int n, object[] defaults, List<Field> shape, Dictionary<FieldInfo, int> offsets)
    {
        var ps = ctor.GetParameters();
        var args = defaults.ToArray();
        for (int i = 0; i < n; i++) args[i] = Sample(ps[i].ParameterType, i);
        object made;
        try
        {
            made = ctor.Invoke(args);
        }
        catch (TargetInvocationException)
        {
            return false;
        }
        var expected = new byte[binding.ValueSize];
        foreach (var f in shape)
        {
            long bits = f.Arg == 0 ? f.Constant : Bits(args[f.Arg - 1]);
            new ReadOnlySpan<byte>(&bits, f.Width).CopyTo(expected.AsSpan(f.Offset));
        }
        return offsets.All(o => Equals(o.Key.GetValue(made), Decode(expected.AsSpan(o.Value), o.Key.FieldType)));
    }

    static object Sample(Type t, int i) => t == typeof(float) ? -1.5f + 2.25f * (i + 1) : t == typeof(double) ? 0.75 + 3.5 * (i + 1)
        : System.Convert.ChangeType(11 + 7 * i, t);

    /// <summary>A value's bits as the C side writes them (the low bytes of this, little-endian).</summary>
    static long Bits(object value) => value switch
    {
        float f => BitConverter.SingleToInt32Bits(f),
        double d => BitConverter.DoubleToInt64Bits(d),
        ulong u => unchecked((long)u),
        _ => System.Convert.ToInt64(value),
    };

    static object Decode(ReadOnlySpan<byte> b, Type t) =>
        t == typeof(float) ? MemoryMarshal.Read<float>(b) : t == typeof(double) ? MemoryMarshal.Read<double>(b)
        : t == typeof(int) ? MemoryMarshal.Read<int>(b) : t == typeof(uint) ? MemoryMarshal.Read<uint>(b)
        : t == typeof(short) ? MemoryMarshal.Read<short>(b) : t == typeof(ushort) ? MemoryMarshal.Read<ushort>(b)
        : t == typeof(byte) ? b[0] : t == typeof(sbyte) ? (sbyte)b[0]
        : t == typeof(long) ? MemoryMarshal.Read<long>(b) : (object)MemoryMarshal.Read<ulong>(b);

    /// <summary>How the C side reads and writes a field or argument of this type; kind 0 when it does not.</summary>
    static (int Kind, int Width) Kind(Type t) =>
        t == typeof(float) ? (KindFloat, 4) : t == typeof(double) ? (KindDouble, 8)
        : t == typeof(char) || !t.IsPrimitive || LuaMarshal.IntegerRange(t) is null ? (0, 0)
        : (KindInteger, Marshal.SizeOf(t));

    static bool CheckLayout()
    {
        int fieldSize = LuaApi.ConstructorLayout(out int fieldsAt, out int argSlots);
        if (fieldSize != sizeof(Field) || fieldsAt != sizeof(Header) || argSlots != ArgSlots)
            throw new InvalidOperationException($"Failed to build native value constructors: the trampoline's layout ({fieldSize}-byte fields at {fieldsAt}, {argSlots} slots) is not this one ({sizeof(Field)} at {sizeof(Header)}, {ArgSlots}).");
        return true;
    }
}

using System.Buffers.Binary;
using System.Reflection;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Reads a struct constructor's IL when it does nothing but store its parameters, or constants, into fields of
/// the struct (directly or through another such constructor of the same struct, <c>: this(x, y, 0f)</c>).
/// Anything else (a call, arithmetic, a branch) makes it no plain copy.
/// </summary>
static class FieldCopies
{
    /// <summary>Where a field's value comes from: a parameter (by position), or a constant when that is -1.</summary>
    public readonly record struct Source(int Parameter, object? Constant);

    /// <summary>The fields the constructor writes and from what, in order; null when it does anything else.</summary>
    public static List<(FieldInfo Field, Source From)>? Read(ConstructorInfo ctor) =>
        Read(ctor, ctor.GetParameters().Select((_, i) => new Source(i, null)).ToArray(), 0);

    static readonly Source This = new(-2, null);

    static List<(FieldInfo, Source)>? Read(ConstructorInfo ctor, Source[] args, int depth)
    {
        var type = ctor.DeclaringType!;
        if (depth > 4 || !type.IsValueType || ctor.GetMethodBody()?.GetILAsByteArray() is not { } il) return null;
        var parameters = ctor.GetParameters();
        var writes = new List<(FieldInfo, Source)>();
        var stack = new Stack<(Source Value, Type? Type)>();
        for (int i = 0; i < il.Length;)
        {
            byte op = il[i++];
            switch (op)
            {
                case 0x00: break; // nop
                case 0x02: stack.Push((This, null)); break; // ldarg.0
                case >= 0x03 and <= 0x05: // ldarg.1..3
                    if (!Arg(op - 0x03)) return null;
                    break;
                case 0x0E: // ldarg.s
                    if (!Arg(il[i++] - 1)) return null;
                    break;
                case >= 0x15 and <= 0x1E: stack.Push((new(-1, op - 0x16), typeof(int))); break; // ldc.i4.m1..8
                case 0x1F: stack.Push((new(-1, (int)(sbyte)il[i++]), typeof(int))); break; // ldc.i4.s
                case 0x20: stack.Push((new(-1, BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(i))), typeof(int))); i += 4; break;
                case 0x21: stack.Push((new(-1, BinaryPrimitives.ReadInt64LittleEndian(il.AsSpan(i))), typeof(long))); i += 8; break;
                case 0x22: stack.Push((new(-1, BinaryPrimitives.ReadSingleLittleEndian(il.AsSpan(i))), typeof(float))); i += 4; break;
                case 0x23: stack.Push((new(-1, BinaryPrimitives.ReadDoubleLittleEndian(il.AsSpan(i))), typeof(double))); i += 8; break;
                case 0x7D: // stfld
                {
                    var field = Resolve(ctor, il, ref i, m => m.ResolveField) as FieldInfo;
                    if (field is null || field.IsStatic || field.DeclaringType != type || stack.Count < 2) return null;
                    var (value, valueType) = stack.Pop();
                    if (stack.Pop().Value != This || value == This || !Stores(valueType, field.FieldType)) return null;
                    writes.Add((field, value.Parameter == -1 ? value with { Constant = Convert(value.Constant!, field.FieldType) } : value));
                    break;
                }
                case 0x28: // call: only another constructor of this struct on this
                {
                    if (Resolve(ctor, il, ref i, m => m.ResolveMethod) is not ConstructorInfo other || other.DeclaringType != type) return null;
                    var ps = other.GetParameters();
                    if (stack.Count != ps.Length + 1) return null;
                    var passed = new Source[ps.Length];
                    for (int k = ps.Length - 1; k >= 0; k--)
                    {
                        var (value, valueType) = stack.Pop();
                        if (value == This || !Stores(valueType, ps[k].ParameterType)) return null;
                        passed[k] = value.Parameter == -1 ? value with { Constant = Convert(value.Constant!, ps[k].ParameterType) } : value;
                    }
                    if (stack.Pop().Value != This || Read(other, passed, depth + 1) is not { } inner) return null;
                    writes.AddRange(inner);
                    break;
                }
                case 0xFE when i < il.Length && il[i] == 0x15: // initobj on this: every field back to zero
                    i++;
                    if (Resolve(ctor, il, ref i, m => m.ResolveType) as Type != type || stack.Count != 1 || stack.Pop().Value != This) return null;
                    writes.Clear();
                    break;
                case 0x2A: // ret
                    return stack.Count == 0 && i == il.Length ? writes : null;
                default:
                    return null;
            }
        }
        return null;

        // An argument passed on from the outer constructor stays the outer parameter; a constant stays one.
        bool Arg(int p)
        {
            if ((uint)p >= (uint)parameters.Length) return false;
            stack.Push((args[p], args[p].Parameter == -1 ? args[p].Constant!.GetType() : parameters[p].ParameterType));
            return true;
        }
    }

    static MemberInfo? Resolve(ConstructorInfo ctor, byte[] il, ref int i, Func<Module, Func<int, Type[]?, Type[]?, MemberInfo?>> by)
    {
        int token = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(i));
        i += 4;
        try
        {
            var type = ctor.DeclaringType!;
            return by(ctor.Module)(token, type.IsGenericType ? type.GetGenericArguments() : null, null);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A value of this IL type stored as that type with no conversion the C side would miss.</summary>
    static bool Stores(Type? value, Type target) => value is not null && (value == target
        || value == typeof(int) && target.IsPrimitive && InvokerCompiler.IsInteger(target) && target != typeof(long) && target != typeof(ulong));

    /// <summary>An int constant stored into a narrower integer keeps its low bits, as the IL store does.</summary>
    static object Convert(object constant, Type target) => constant.GetType() == target || constant is not int n ? constant
        : target == typeof(byte) ? unchecked((byte)n) : target == typeof(sbyte) ? unchecked((sbyte)n)
        : target == typeof(short) ? unchecked((short)n) : target == typeof(ushort) ? unchecked((ushort)n)
        : target == typeof(uint) ? unchecked((uint)n) : target == typeof(char) ? unchecked((char)n) : constant;
}

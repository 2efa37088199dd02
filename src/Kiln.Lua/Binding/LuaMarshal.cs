/*
 * Turns slots of the Lua stack into host values, one method for each kind of parameter, with the
 * member name carried along for error text. Simple kinds are read straight through LuaApi; Any,
 * Host and Params leave the conversion to LuaEnv.TryConvert and only turn its failure into an
 * exception. The class keeps no state of its own: where a check needs the environment and was not
 * given it, LuaEnv.FromState finds it from the state. Failure text is built in separate methods,
 * several kept out of line so that the inlined checks stay small, and Describe supplies the "got
 * ..." part.
 */
using System.Runtime.CompilerServices;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Reads arguments for compiled invokers. Each check either returns the value or throws a
/// <see cref="LuaException"/> that names the member and what it expected; nothing here allocates on success
/// except strings and byte arrays.
/// </summary>
static unsafe class LuaMarshal
{
    public static double Number(IntPtr l, int idx, string member)
    {
        // Numeric strings pass, as in Lua arithmetic.
        int isnum;
        double d = LuaApi.ToNumberX(l, idx, &isnum);
        // The flag decides, not the value, because a failed conversion yields 0, which is also a
        // valid argument.
        if (isnum == 0) throw Expected(l, idx, member, "number");
        return d;
    }

    /// <summary>
    /// An integer argument, exactly: a Lua integer, or a float with an integral value, within [min, max]; anything
    /// else (1.9, 300 for a byte, -1 for an unsigned int) raises an error naming the member, parameter and value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Integer(IntPtr l, int idx, long min, long max, string member, string param)
    {
        int isnum;
        long n = LuaApi.ToIntegerX(l, idx, &isnum);
        // One unsigned comparison tests both bounds, given min <= max. For a byte (0 to 255), 300
        // gives 300 > 255, and -1 wraps to a huge number, so both fail. For the full 64-bit range
        // max - min wraps to the largest ulong, so every integer passes.
        if (isnum != 0 && (ulong)(n - min) <= (ulong)(max - min)) return n;
        throw IntegerError(l, idx, min, max, member, param, isnum != 0);
    }

    /// <summary>Any integer of 64 bits (enum values, the full range).</summary>
    public static long Integer(IntPtr l, int idx, string member) => Integer(l, idx, long.MinValue, long.MaxValue, member, "");

    [MethodImpl(MethodImplOptions.NoInlining)]
    static LuaException IntegerError(IntPtr l, int idx, long min, long max, string member, string param, bool wasInteger)
    {
        // A string such as "abc" or "1.5" gets the plain type message. The string "300" for a byte
        // did convert, so it goes on to the range message, as the number 300 does.
        if (LuaApi.Type(l, idx) != LuaApi.TNumber && !wasInteger) return Expected(l, idx, member, "integer");
        var value = LuaApi.ToString(l, idx);
        var reason = wasInteger
            ? $"{value} is out of range ({min} to {max})"
            : $"number {value} has no integer representation";
        return new LuaException($"invalid argument #{idx} to '{member}'{Parameter(param)}: {reason}");
    }

    /// <summary>A float argument: any number, but one beyond the float range raises rather than becoming infinity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Single(IntPtr l, int idx, string member, string param)
    {
        int isnum;
        double d = LuaApi.ToNumberX(l, idx, &isnum);
        // NaN fails this comparison as infinity does, so both take the slow path, which lets them
        // through.
        if (isnum != 0 && Math.Abs(d) <= float.MaxValue) return (float)d;
        return SingleSlow(l, idx, member, param, d, isnum != 0);
    }

    /// <summary>
    /// Sorts out what the fast test refused: not a number, a non-finite value to pass on, or a
    /// finite one such as 1e39 that the cast would turn into infinity.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static float SingleSlow(IntPtr l, int idx, string member, string param, double d, bool isNumber)
    {
        if (!isNumber) throw Expected(l, idx, member, "number");
        if (!double.IsFinite(d)) return (float)d; // infinity and NaN stay what they are
        throw new LuaException($"invalid argument #{idx} to '{member}'{Parameter(param)}: {LuaApi.ToString(l, idx)} is out of range for a float");
    }

    /// <summary>A char argument: a one-character string, or a character code.</summary>
    public static char Char(IntPtr l, int idx, string member, string param)
    {
        // The type is tested before any conversion so that the string "7" means the character '7',
        // while the number 65 is a code and gives 'A'.
        if (LuaApi.Type(l, idx) == LuaApi.TString)
            return SingleChar(l, idx) ?? throw new LuaException($"invalid argument #{idx} to '{member}'{Parameter(param)}: one character expected, got a string of another length");
        return (char)Integer(l, idx, char.MinValue, char.MaxValue, member, param);
    }

    /// <summary>
    /// Length counts UTF-16 units, so a character that needs a surrogate pair has length 2 and
    /// gives null.
    /// </summary>
    public static char? SingleChar(IntPtr l, int idx) => LuaApi.ToString(l, idx) is { Length: 1 } s ? s[0] : null;

    /// <summary>
    /// The same rule as Single, as a test that does not throw: 1e39 is refused, infinity and NaN
    /// are accepted.
    /// </summary>
    public static bool FitsSingle(double d) => !double.IsFinite(d) || Math.Abs(d) <= float.MaxValue;

    /// <summary>
    /// An empty name means the caller has none to report, as in the shorter Integer overload.
    /// </summary>
    static string Parameter(string param) => param.Length == 0 ? "" : $" (parameter '{param}')";

    /// <summary>The range of an integer type (char as its code), or null for any other type.</summary>
    public static (long Min, long Max)? IntegerRange(Type t)
    {
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        if (t == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        // The bounds are held as long, and a Lua integer is a signed 64-bit value, so the upper
        // half of ulong is left out.
        if (t == typeof(ulong)) return (0, long.MaxValue);
        if (t == typeof(char)) return (char.MinValue, char.MaxValue);
        // Types are compared exactly, so an enum or a nullable integer ends here too, whatever its
        // underlying type.
        return null;
    }

    /// <summary>Narrower integer types rank first, so an integer picks the narrowest overload that holds it.</summary>
    public static int IntegerRank(Type t) =>
        t == typeof(sbyte) || t == typeof(byte) ? 1 : t == typeof(short) || t == typeof(ushort) ? 2
        : t == typeof(int) || t == typeof(uint) ? 3 : t == typeof(char) ? 5 : 4;

    public static bool Boolean(IntPtr l, int idx, string member)
    {
        int t = LuaApi.Type(l, idx);
        if (t == LuaApi.TBoolean) return LuaApi.ToBoolean(l, idx);
        // Nil and a missing argument read as false. Other types are refused rather than judged by
        // Lua truthiness, under which 0 would be true.
        if (t is LuaApi.TNil or LuaApi.TNone) return false;
        throw Expected(l, idx, member, "boolean");
    }

    public static string? String(IntPtr l, int idx, string member)
    {
        int t = LuaApi.Type(l, idx);
        if (t is LuaApi.TString or LuaApi.TNumber) return LuaApi.ToString(l, idx);
        // Nil and a missing argument both become null, so the host member cannot tell them apart.
        if (t is LuaApi.TNil or LuaApi.TNone) return null;
        throw Expected(l, idx, member, "string");
    }

    public static byte[]? Bytes(IntPtr l, int idx, string member)
    {
        int t = LuaApi.Type(l, idx);
        if (t is LuaApi.TString or LuaApi.TNumber) return LuaApi.ToBytes(l, idx);
        if (t is LuaApi.TNil or LuaApi.TNone) return null;
        // Tried last, since only a value that is neither text nor nil can be a host byte array; no
        // copy is made here.
        if (LuaEnv.FromState(l).ToHostObject(l, idx) is byte[] b) return b;
        throw Expected(l, idx, member, "string");
    }

    public static long EnumValue(IntPtr l, int idx, Type enumType, string member)
    {
        int t = LuaApi.Type(l, idx);
        // A number is taken as it is, without checking that the enum defines it.
        if (t == LuaApi.TNumber) return Integer(l, idx, member);
        // Names match case-sensitively: with a member Red, "Red" parses and "red" does not.
        // Enum.TryParse also accepts digits in a string.
        if (t == LuaApi.TString && Enum.TryParse(enumType, LuaApi.ToString(l, idx), false, out var parsed))
            return Convert.ToInt64(parsed, System.Globalization.CultureInfo.InvariantCulture);
        // The exact type is required, so a value of another enum is refused even if its number
        // would fit.
        if (LuaEnv.FromState(l).ToHostObject(l, idx) is Enum e && e.GetType() == enumType)
            return Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
        throw Expected(l, idx, member, enumType.Name);
    }

    public static object? Any(LuaEnv env, IntPtr l, int idx, string member) =>
        env.TryConvert(l, idx, typeof(object), out var value) ? value : throw Expected(l, idx, member, "a value with a host form");

    /// <summary>Writes a changed copy of an unregistered struct back into the box the script holds at 1.</summary>
    public static void StoreInBox<T>(LuaEnv env, IntPtr l, T value) where T : struct
    {
        // Unsafe.Unbox gives a reference into the box, so the script's own object changes; a cast
        // would yield a copy. If slot 1 holds no boxed T, nothing is written.
        if (env.ToHostObject(l, 1) is { } box && box is T) Unsafe.Unbox<T>(box) = value;
    }

    public static object? Host(LuaEnv env, IntPtr l, int idx, Type type, string member)
    {
        // Success is the returned flag, so null can be a valid result.
        if (env.TryConvert(l, idx, type, out var value)) return value;
        throw Expected(l, idx, member, TypeBinding.ScriptName(type));
    }

    public static T[] Params<T>(LuaEnv env, IntPtr l, int from, int top, string member)
    {
        // With from 3 and top 5 the array has 3 elements, from slots 3 to 5. With top below from
        // there are no extra arguments, and the size formula could go negative.
        if (from > top) return [];
        var result = new T[top - from + 1];
        for (int i = from; i <= top; i++)
            result[i - from] = (T)Host(env, l, i, typeof(T), member)!;
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Arity(IntPtr l, int top, int min, int max, string member, bool isStatic)
    {
        // Both bounds are inclusive, and int.MaxValue as max means no upper limit.
        if (top < min || top > max) throw ArityError(l, top, min, max, member, isStatic);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static LuaException ArityError(IntPtr l, int top, int min, int max, string member, bool isStatic)
    {
        // Calling a static member with ':' puts the class table in slot 1 as an extra argument, so
        // a wrong count with that table in front gets the more useful message.
        if (isStatic && top > 0 && LuaEnv.FromState(l).IsClassTable(l, 1))
            return new LuaException($"'{member}' is static: call it with '.', not ':'");
        // Bounds 2 and 2 read "2", 1 and int.MaxValue "at least 1", 1 and 3 "1 to 3".
        var count = min == max ? $"{min}" : max == int.MaxValue ? $"at least {min}" : $"{min} to {max}";
        return new LuaException($"invalid arguments to '{member}': {count} expected, got {top}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the caller's own throw shows the compiler
    /// that the path ends there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaException Expected(IntPtr l, int idx, string member, string expected) =>
        new($"invalid argument #{idx} to '{member}': {expected} expected, got {Describe(l, idx)}");

    /// <summary>
    /// A ':' call puts the receiver in slot 1. After a '.' call that slot holds the first ordinary
    /// argument or nothing, and the message describes what was found.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaException SelfError(LuaEnv env, IntPtr l, Type type, string member) =>
        new($"'{member}' is an instance member: call it with ':' on a {TypeBinding.ScriptName(type)} (got {Describe(l, 1)})");

    public static string Describe(IntPtr l, int idx)
    {
        int t = LuaApi.Type(l, idx);
        if (t == LuaApi.TUserdata)
        {
            var o = LuaEnv.FromState(l).ToHostObject(l, idx);
            if (o is not null) return TypeBinding.ScriptName(o.GetType());
        }
        // Tested before the fallback, which would call a class table just a table.
        if (t == LuaApi.TTable && LuaEnv.FromState(l).IsClassTable(l, idx)) return "class table";
        return LuaApi.TypeName(t);
    }
}

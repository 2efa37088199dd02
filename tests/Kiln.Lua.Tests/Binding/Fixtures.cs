/*
 * Supplies the .NET types that the binding tests reach from Lua: a small struct with operators, an
 * enum, an interface for scripts to implement, and Counter, which gathers many member kinds in one
 * class. Tests assert on exact names, results and error texts from these types, so renaming a
 * member or changing a signature changes what they expect. The static members of Counter are
 * shared by all tests in the process.
 */
using KilnEngine.Scripting.Values;

namespace Kiln.Lua.Tests.Binding;

/// <summary>
/// A mutable struct: Scale and the index setter change the instance they are called on, so a copy
/// that was scaled has to be stored back to affect its source.
/// </summary>
public struct Vec2
{
    public float x;
    public float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly float Length => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Components count from 0, unlike Lua sequences; any index but 0 or 1 throws for both reading
    /// and writing.
    /// </summary>
    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException($"Vec2 has no component {i}") };
        set
        {
            if (i == 0) x = value;
            else if (i == 1) y = value;
            else throw new IndexOutOfRangeException($"Vec2 has no component {i}");
        }
    }

    public void Scale(float f)
    {
        x *= f;
        y *= f;
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);

    public static Vec2 operator *(Vec2 a, float f) => new(a.x * f, a.y * f);

    public static Vec2 operator *(float f, Vec2 a) => new(a.x * f, a.y * f);

    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public override readonly bool Equals(object? obj) => obj is Vec2 v && v == this;

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>
/// The gap between 0 and 5 keeps a member's value distinct from its position in the list.
/// </summary>
public enum Mood { Calm, Angry = 5 }

public interface IGreeter
{
    string Greet(string name);
    int Count { get; set; }
}

public class Counter
{
    public static int Created;
    public const int Limit = 99;
    public int Value { get; set; }
    public string Name = "counter";
    public readonly int Fixed = 7;
    public Mood Mood { get; set; }
    public Vec2 Position { get; set; }

    public Counter() => Created++;

    /// <summary>
    /// Chains to the parameterless constructor, so each object raises Created exactly once.
    /// </summary>
    public Counter(int start) : this() => Value = start;

    public event Action<int>? Changed;

    public static event Action? Pinged;

    public int Add(int n)
    {
        Value += n;
        // Raised after the addition, so handlers receive and see the new total.
        Changed?.Invoke(Value);
        return Value;
    }

    public static int Twice(int n) => n * 2;

    public static string Kind(int n) => "int";

    public static string Kind(double n) => "double";

    public static string Kind(string s) => "string";

    public static string Kind(Counter c) => "counter";

    public static string Pad(string s, int width = 5, char fill = '.') => s.PadLeft(width, fill);

    /// <summary>
    /// Halves toward zero and reports whether the division was exact: 7 gives 3 and false, 8 gives
    /// 4 and true.
    /// </summary>
    public static bool TryHalf(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }

    public static void Bump(ref int n) => n++;

    public static int Sum(params int[] values) => values.Sum();

    public static void Fail(string why) => throw new InvalidOperationException("refused: " + why);

    public static void Ping() => Pinged?.Invoke();

    public static Func<int, int>? Stored;

    public static void Store(Func<int, int> f) => Stored = f;

    public static string UseGreeter(IGreeter g, string name) => g.Greet(name) + "/" + g.Count;

    public static Counter Same(Counter c) => c;

    public class Inner
    {
        public static string Hello() => "inner";
    }

    /// <summary>
    /// Runs before the first Counter is created, so Vec2 is registered by the time a script can
    /// read Position.
    /// </summary>
    static Counter() => LuaValueTypes.Register<Vec2>();
}

namespace Kiln.Lua.Tests.Binding;

// Registered value types whose constructors take the shapes the C constructor covers, and some it leaves to the
// managed one.

public struct Rgba8(byte r, byte g, byte b, byte a)
{
    public byte r = r, g = g, b = b, a = a;
}

public struct Tint
{
    public float r, g, b, a;

    public Tint(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
}

public struct Span3
{
    public float x, y, z;

    public Span3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public Span3(float x, float y) : this(x, y, -4f) { }
}

/// <summary>Mixed field kinds with padding between them.</summary>
public struct Cell
{
    public byte tag;
    public double weight;
    public int col;
    public long id;

    public Cell(int col, double weight, long id) { this.col = col; this.weight = weight; this.id = id; tag = 7; }
}

/// <summary>Does more than copy its argument: stays managed.</summary>
public struct Clamped
{
    public float v;

    public Clamped(float v) { this.v = Math.Clamp(v, 0f, 1f); }
}

/// <summary>Two constructors of one argument: chosen by the argument's type, so managed.</summary>
public struct Either
{
    public int kind;

    public Either(int n) { kind = 1; }

    public Either(float f) { kind = 2; }
}

/// <summary>Keeps one argument of two, yet both are checked.</summary>
public struct Unused
{
    public float x;

    public Unused(float x, float ignored) { this.x = x; }
}

public static class ValueSink
{
    public static string Describe(Rgba8 c) => $"{c.r},{c.g},{c.b},{c.a}";

    public static Tint Same(Tint t) => t;

    public static double Sum(Cell c) => c.tag + c.weight + c.col + c.id;
}

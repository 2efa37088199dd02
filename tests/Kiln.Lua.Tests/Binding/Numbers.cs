/*
 * Offers static methods that report how a script's number arrived: overloads that name the
 * parameter type chosen, and methods that return their argument unchanged.
 */
namespace Kiln.Lua.Tests.Binding;

/// <summary>Members whose parameters test exact conversions and overload ranking.</summary>
public static class Numbers
{
    public static string Pick(int n) => "int";
    public static string Pick(long n) => "long";
    public static string Pick(double n) => "double";
    public static string Pick(object n) => "object";

    /// <summary>
    /// Nothing here is wider than int, unlike Pick.
    /// </summary>
    public static string Narrow(byte n) => "byte";
    public static string Narrow(short n) => "short";
    public static string Narrow(int n) => "int";

    public static string Real(float f) => "float";
    public static string Real(double d) => "double";

    /// <summary>
    /// These return what they receive, so a value altered on the way in shows up in the result.
    /// </summary>
    public static int Int(int n) => n;
    public static byte Byte(byte b) => b;
    public static uint UInt(uint u) => u;
    public static long Long(long n) => n;
    public static float Float(float f) => f;
    public static string Text(char c) => c.ToString();
    public static string Kind(object? o) => o?.GetType().Name ?? "null";
    public static string TypeName(Type t) => t.FullName!;

    /// <summary>
    /// Static, so a stored value lasts beyond the environment that set it.
    /// </summary>
    public static int Stored { get; set; }
}

namespace Kiln.Lua.Tests.Binding;

/// <summary>Methods only (no property, field or indexer): its instances look their methods up in a plain table.</summary>
public sealed class Tally
{
    int m_total;

    public int Add(int n) => m_total += n;

    public string Describe(int n) => "int";

    public string Describe(double n) => "double";

    public string Describe(string s) => "string";

    public static Tally Make() => new();

    public void Fail(string why) => throw new InvalidOperationException("refused: " + why);

    /// <summary>Disposes the environment from inside an instance call.</summary>
    public int CloseAndTwice(int n)
    {
        Closer.Close();
        return 2 * n;
    }
}

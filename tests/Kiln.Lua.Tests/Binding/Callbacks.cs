namespace Kiln.Lua.Tests.Binding;

/// <summary>Host code that calls script functions back while a script's call is running.</summary>
public static class Callbacks
{
    public static void Call(Action fn) => fn();

    public static int[] SortThree(Comparison<int> compare)
    {
        var items = new[] { 3, 1, 2 };
        Array.Sort(items, compare);
        return items;
    }
}

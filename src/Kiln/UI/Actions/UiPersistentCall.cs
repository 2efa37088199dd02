using System.Globalization;

namespace KilnEngine.UI;

/// <summary>
/// A listener stored with a scene or template: a public method of a component, called by name with no
/// argument, the event's own argument, or the fixed text <see cref="Argument"/> converted to the parameter type.
/// </summary>
public sealed class UiPersistentCall
{
    public Component? Target { get; set; }

    public string Method { get; set; } = "";

    /// <summary>A fixed argument; empty passes the event's own argument (if the method takes one).</summary>
    public string Argument { get; set; } = "";

    internal void Invoke(object? eventArgument)
    {
        if (!KilnObject.IsAlive(Target) || Method.Length == 0) return;
        var type = Target!.GetType();
        object? arg = Argument.Length > 0 ? Argument : eventArgument;
        var candidates = type.GetMethods().Where(m => m.Name == Method && m.GetParameters().Length <= 1)
            .OrderByDescending(m => m.GetParameters().Length);
        foreach (var method in candidates)
        {
            var ps = method.GetParameters();
            if (ps.Length == 0) { method.Invoke(Target, null); return; }
            if (TryConvert(arg, ps[0].ParameterType, out var value)) { method.Invoke(Target, [value]); return; }
        }
        Log.Error("Failed to call listener '{0}.{1}': no public method of that name takes '{2}'.", type.Name, Method, arg ?? "nothing");
    }

    static bool TryConvert(object? arg, Type wanted, out object? value)
    {
        value = arg;
        if (arg is null) return !wanted.IsValueType;
        if (wanted.IsInstanceOfType(arg)) return true;
        if (arg is not string s) return false;
        try
        {
            value = wanted.IsEnum ? Enum.Parse(wanted, s, true) : Convert.ChangeType(s, wanted, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException) { return false; }
    }
}

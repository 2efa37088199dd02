namespace Selvaro.App;

/// <summary>
/// One flag of the app's command line: its name, the placeholder of its value (null for a switch), one line of help,
/// and how it sets the options. <paramref name="Apply"/> gives null when the value is not valid.
/// </summary>
public sealed record AppFlag(string Name, string? Value, string Help, Func<AppOptions, string, AppOptions?> Apply)
{
    /// <summary>The flag as the usage line shows it: "--frames N", or "--headless".</summary>
    public string Synopsis => Value is null ? Name : $"{Name} {Value}";
}

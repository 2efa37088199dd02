namespace KilnEngine.Lodestow;

/// <summary>Provides the whole text of a file or URL.</summary>
public sealed class TextProvider : TextDataProvider
{
    protected override object? Convert(string text, Type type) => text;
}

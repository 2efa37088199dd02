namespace Selvaro.ContentBuilder;

/// <summary>A bundle group: the name of its bundle and the source folder (a content-key prefix) it takes.</summary>
public sealed class GroupConfig
{
    public string Name { get; set; } = "";

    public string Folder { get; set; } = "";
}

namespace Selvaro.ContentBuilder;

/// <summary>A bundle group: the name of its bundle and the source folder (a content-key prefix) it takes.</summary>
public sealed class GroupConfig
{
    public string Name { get; set; } = "";

    public string Folder { get; set; } = "";

    /// <summary>Remote groups ship only on the CDN: the package build leaves their bundles out of its folder and catalog.</summary>
    public bool Remote { get; set; }
}

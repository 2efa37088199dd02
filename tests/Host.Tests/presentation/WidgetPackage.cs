using Host.Tests.Content;

namespace Host.Tests.Presentation;

/// <summary>The widget fixture tree (sounds made from tones, frame configurations, a clip that is not audio) built once.</summary>
public sealed class WidgetPackage : IDisposable
{
    public WidgetPackage() => Package = new BuiltPackage(Path.Combine(Path.GetDirectoryName(BuiltPackage.GameSource)!,
        "tests", "Host.Tests", "presentation", "Fixtures", "widget_content"));

    public BuiltPackage Package { get; }

    public void Dispose() => Package.Dispose();
}

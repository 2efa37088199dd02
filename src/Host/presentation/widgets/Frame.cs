using KilnEngine.Lodestow;

namespace KilnEngine.UI;

/// <summary>One named frame of a <see cref="FrameGroup"/>: its template by reference or by content key, and the template once loaded.</summary>
public class Frame : ICloneValue
{
    public string name = "";
    public ContentReference? prefab;
    public string addr = "";
    public Node? tframe;

    public Frame() { }

    public Frame(string name, string addr)
    {
        this.name = name;
        this.addr = addr;
    }

    public string Name => name;

    public ContentReference? Prefab => prefab;

    public string Addr => addr;

    public Node? TFrame => tframe;

    /// <summary>A copy of a frame group gets frames of its own (its reference loads on its own); a loaded template is shared.</summary>
    public object CloneFor(CloneMap map) => new Frame(name, addr) { prefab = prefab?.CloneFor(map) as ContentReference, tframe = tframe };
}

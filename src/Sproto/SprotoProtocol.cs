namespace Selvaro.Sproto;

/// <summary>One protocol: a tag, a request type and a response type, or a bare confirmation ("response nil").</summary>
public sealed class SprotoProtocol
{
    public string Name { get; set; } = "";
    public int Tag { get; set; }
    public int RequestIndex { get; set; } = -1;
    public int ResponseIndex { get; set; } = -1;
    public bool Confirm { get; set; }
    public SprotoType? Request { get; set; }
    public SprotoType? Response { get; set; }
}

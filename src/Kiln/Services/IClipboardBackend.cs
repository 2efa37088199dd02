namespace KilnEngine;

/// <summary>The system clipboard (text only).</summary>
public interface IClipboardBackend
{
    string Text { get; set; }
}

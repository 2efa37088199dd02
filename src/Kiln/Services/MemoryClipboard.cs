namespace KilnEngine;

/// <summary>A clipboard private to the process, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboardBackend
{
    public string Text { get; set; } = "";
}

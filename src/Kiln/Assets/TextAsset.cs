using System.Text;

namespace KilnEngine;

/// <summary>A text or binary file loaded as an asset.</summary>
public sealed class TextAsset : KilnObject
{
    string? m_text;

    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => m_text = text;

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => m_text ??= new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');

    public override string ToString() => Text;
}

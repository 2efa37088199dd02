namespace KilnEngine;

/// <summary>A document that cannot be loaded at all (malformed JSON, no root, broken structure).</summary>
public sealed class DocumentException(string message, Exception? inner = null) : Exception(message, inner);

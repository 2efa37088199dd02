namespace KilnEngine.Lodestow;

/// <summary>Why a content operation failed; its message names the key or file and the cause.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

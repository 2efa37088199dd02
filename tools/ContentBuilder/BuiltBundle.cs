namespace Selvaro.ContentBuilder;

/// <summary>One written bundle: its file name, catalog key and checks.</summary>
public sealed record BuiltBundle(string FileName, string Key, string Hash, uint Crc, string Sha256, long Size, IReadOnlyList<string> Assets);

namespace KilnEngine.UI;

/// <summary>Where a font face lives: a file and, for collections, the face index.</summary>
public readonly record struct FontSource(string Path, int Index = 0);

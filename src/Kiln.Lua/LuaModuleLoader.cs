namespace KilnEngine.Scripting;

/// <summary>
/// A module source for <c>require</c>: the chunk for module path <paramref name="filepath"/>, or null to let
/// the other loaders try. The path may be rewritten to name the chunk in error messages.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string filepath);

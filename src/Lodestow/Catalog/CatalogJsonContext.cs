using System.Text.Json.Serialization;

namespace KilnEngine.Lodestow;

/// <summary>
/// The catalog's JSON contract, generated at build time: the launcher parses the local catalog on the main thread,
/// and the generated (precompiled) metadata spares it the reflection and JIT work of the first parse.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = false)]
[JsonSerializable(typeof(CatalogDocument))]
internal sealed partial class CatalogJsonContext : JsonSerializerContext;

using System.Text.Json.Serialization;

namespace KilnEngine.Lodestow;

/// <summary>Generated metadata of "settings.json" (default options), which start-up reads on the main thread.</summary>
[JsonSerializable(typeof(RuntimeSettings))]
internal sealed partial class RuntimeSettingsJsonContext : JsonSerializerContext;

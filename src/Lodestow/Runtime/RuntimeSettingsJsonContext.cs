using System.Text.Json.Serialization;

namespace KilnEngine.Lodestow;

/// <summary>
/// Generated metadata of "settings.json", which start-up reads on the main thread: with default options here, and
/// case-insensitive through <see cref="JsonProvider"/>.
/// </summary>
[JsonSerializable(typeof(RuntimeSettings))]
internal sealed partial class RuntimeSettingsJsonContext : JsonSerializerContext;

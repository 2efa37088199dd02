using System.Text.Json.Serialization;
using Game;
using Common.Utils;

namespace Common.Template;

/// <summary>
/// Generated metadata of the field-mapped types that start-up reads (the gateway's answer, the language table, the
/// download index, the script list): their first parse then needs no reflection or JIT work on the main thread.
/// Fields included, as the field mapper and the script list's reader read them; see <see cref="FieldsJson"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ServerListData))]
[JsonSerializable(typeof(Serialization<string, string>))]
[JsonSerializable(typeof(Serialization<string, DownloadItem>))]
[JsonSerializable(typeof(Serialization<string>))]
internal sealed partial class FieldsJsonContext : JsonSerializerContext;

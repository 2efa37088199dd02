using System.Text.Json.Serialization;
using Game;
using Game.SDK.Backends;

namespace Common.Template;

/// <summary>
/// Generated metadata of the host's own start-up files with default options (the start record, the SDK call lines),
/// so writing them costs no reflection or JIT work on the main thread. The plain types are the SDK arguments' values.
/// </summary>
[JsonSerializable(typeof(CrashLoopGuard.StartRecord))]
[JsonSerializable(typeof(SdkCallLine))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(decimal))]
internal sealed partial class HostJsonContext : JsonSerializerContext;

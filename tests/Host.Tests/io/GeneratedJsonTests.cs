/*
 * Compares two System.Text.Json set-ups on the same documents: options that work by reflection and
 * the generated contexts the program uses. Documents supplies sample texts, OptionsOf pairs the
 * old and new options for a type, and the theory crosses them so that reading and writing are
 * checked separately. A last test compares a log line built from an anonymous object with the one
 * written from SdkCallLine.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Common.Template;
using Common.Utils;
using Game;
using Game.SDK.Backends;
using KilnEngine;

namespace Host.Tests.IO;

/// <summary>The start-up files read through generated metadata read and write exactly as they did by reflection.</summary>
public class GeneratedJsonTests
{
    /// <summary>
    /// The reference side of the comparison; these options must stay free of generated metadata or
    /// the tests would compare it with itself.
    /// </summary>
    static readonly JsonSerializerOptions ReflectionFields = JsonFields.CreateOptions(indented: false);
    static readonly JsonSerializerOptions ReflectionFieldsIndented = JsonFields.CreateOptions(indented: true);
    static readonly JsonSerializerOptions ReflectionDefault = new();
    static readonly JsonSerializerOptions ReflectionWithFields = new() { IncludeFields = true };

    /// <summary>
    /// The samples carry awkward input on purpose: a comment, trailing commas, an unknown property,
    /// escapes, non-ASCII text, a key without a value, an entry with most fields absent, and the
    /// largest unsigned 32-bit and signed 64-bit numbers. The first column is only a label for the
    /// failure message.
    /// </summary>
    public static TheoryData<string, Type, string> Documents => new()
    {
        { "gateway answer", typeof(ServerListData),
            """{"update_server":"http://cdn.test/a+b?x=1&y=<2>", /* note */ "version":"1.2.3 ü","update_servers":["http://a","http://b/名"],"unknown":5,}""" },
        { "language table", typeof(Serialization<string, string>),
            """{"keys":["hello","名","unpaired"],"values":["Hello \"you\"\n\u00e9","名前 <b> & '"],}""" },
        { "download index", typeof(Serialization<string, DownloadItem>),
            """{"keys":["res_ui.bundle","old.bundle"],"values":[{"m_Key":"res_ui.bundle","m_Path":"/cache","m_CachedHash":["aa","bb"],"m_Hash":"bb","m_CachedCrc":[1,4294967295],"m_Crc":4294967295,"m_IsDone":true,"TotalSize":9},{"m_Key":"old.bundle"}]}""" },
        { "script list", typeof(Serialization<string>), """{"target":["Main","launcher/Login","a+b ü"]}""" },
        { "start record", typeof(CrashLoopGuard.StartRecord), """{"Running":12,"Failures":{"12":1,"7":2},"Bad":[7,9223372036854775807]}""" },
    };

    /// <summary>
    /// Each type is tested with the options that apply to it. The script list and the start record
    /// have one pair, and the other types have two, compact and indented.
    /// </summary>
    static (JsonSerializerOptions Before, JsonSerializerOptions Now)[] OptionsOf(Type type) =>
        type == typeof(Serialization<string>) ? [(ReflectionWithFields, FieldsJsonContext.Default.Options)]
        : type == typeof(CrashLoopGuard.StartRecord) ? [(ReflectionDefault, HostJsonContext.Default.Options)]
        : [(ReflectionFields, FieldsJson.Compact), (ReflectionFieldsIndented, FieldsJson.Indented)];

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_start_up_document_reads_and_writes_as_by_reflection(string what, Type type, string document)
    {
        foreach (var (before, now) in OptionsOf(type))
        {
            var byReflection = JsonSerializer.Deserialize(document, type, before);
            var generated = JsonSerializer.Deserialize(document, type, now);
            var written = JsonSerializer.Serialize(byReflection, type, before);
            // Both objects are written with the old options, so a difference can only come from
            // reading.
            Assert.Equal(written, JsonSerializer.Serialize(generated, type, before));
            // Here the same object is written with both options, so a difference can only come
            // from writing.
            Assert.Equal(written, JsonSerializer.Serialize(byReflection, type, now));
            // Without this check a type missing from the context could fall back to reflection,
            // and the comparisons above would still pass.
            Assert.True(now.GetTypeInfo(type).OriginatingResolver is JsonSerializerContext, $"the {what} is read by reflection");
        }
    }

    [Fact]
    public void An_sdk_call_line_is_written_as_before()
    {
        // The values are typed as object, so the writer must pick the form from the runtime type;
        // each entry tries a different one, including null and numbers whose text form could vary.
        var args = new Dictionary<string, object?>
        {
            ["none"] = null, ["text"] = "[secret] a+b <ü>", ["flag"] = true, ["int"] = -3, ["long"] = long.MaxValue,
            ["float"] = 0.1f, ["double"] = 1e-7, ["decimal"] = 12.50m,
        };
        // The anonymous object fixes the expected lower-case names and their order, which
        // SdkCallLine must reproduce from its capitalised properties.
        var before = JsonSerializer.Serialize(new { time = "2026-12-25T07:40:50.6559193+00:00", sdk = "Adjust", call = "start", args, outcome = "failed: \"x\"" }, ReflectionDefault);
        var line = new SdkCallLine { Time = "2026-12-25T07:40:50.6559193+00:00", Sdk = "Adjust", Call = "start", Args = args, Outcome = "failed: \"x\"" };
        Assert.Equal(before, JsonSerializer.Serialize(line, HostJsonContext.Default.SdkCallLine));
    }
}

/*
 * Exercises JsonFields, which maps JSON text onto objects by their fields. ServerEntry mixes
 * public fields, a property, a non-serialized field and private fields, so one write and one read
 * show which members take part. Hooked leaves a trace of its callbacks in the data, and the
 * overwrite test reads into an object that already holds values. Text that does not fit the type
 * must surface as a FormatException.
 */
using System.Text.Json.Serialization;
using KilnEngine;

namespace Kiln.Tests.Serialization;

public class JsonFieldsTests
{
    public class ServerEntry
    {
        public string url = "";
        public int weight = 1;
        public List<string> tags = new();
        public Vector2 offset;
        public string Shown { get; set; } = "property";
        [NonSerialized] public string scratch = "scratch";
        /// <summary>
        /// The attribute opts this private field in, so it is written as "m_hidden":5 and read
        /// back, while m_private stays out both ways.
        /// </summary>
        [JsonInclude] int m_hidden = 5;
        int m_private = 9;
        public int Hidden => m_hidden;
        public int Private => m_private;
    }

    /// <summary>
    /// Each hook derives one field from the other: writing 3 must show 6, and reading a doubled of
    /// 8 must give 4.
    /// </summary>
    public class Hooked : IJsonOnSerializing, IJsonOnDeserialized
    {
        public int value;
        public int doubled;
        public void OnSerializing() => doubled = value * 2;
        public void OnDeserialized() => value = doubled / 2;
    }

    [Fact]
    public void Public_fields_are_written_by_name_and_properties_and_skipped_fields_are_not()
    {
        // The whole string is compared, so the order of the fields in ServerEntry matters here.
        var json = JsonFields.ToJson(new ServerEntry { url = "http://a", tags = ["x"], offset = new Vector2(1, 2) });
        Assert.Equal("{\"url\":\"http://a\",\"weight\":1,\"tags\":[\"x\"],\"offset\":{\"x\":1,\"y\":2},\"m_hidden\":5}", json);
    }

    [Fact]
    public void Reading_fills_named_fields_keeps_defaults_and_ignores_the_unknown()
    {
        // The comma before the closing brace is deliberate: reading has to accept it.
        var e = JsonFields.FromJson<ServerEntry>("{\"url\":\"http://b\", \"unknown\": [1,2], \"Shown\":\"no\", \"scratch\":\"no\", \"m_hidden\": 6, \"m_private\": 1,}");
        Assert.Equal(("http://b", 1, "property", "scratch", 6, 9), (e.url, e.weight, e.Shown, e.scratch, e.Hidden, e.Private));
    }

    [Theory]
    [InlineData("{\"weight\":\"heavy\"}")]
    [InlineData("{\"url\":")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void Text_that_does_not_fit_the_type_fails_with_a_clear_message(string json)
    {
        var e = Assert.Throws<FormatException>(() => JsonFields.FromJson<ServerEntry>(json));
        Assert.StartsWith("Failed to read JSON as 'ServerEntry': ", e.Message);
    }

    [Fact]
    public void Hooks_run_around_writing_and_reading()
    {
        Assert.Equal("{\"value\":3,\"doubled\":6}", JsonFields.ToJson(new Hooked { value = 3 }));
        Assert.Equal(4, JsonFields.FromJson<Hooked>("{\"doubled\":8}").value);
    }

    [Fact]
    public void Overwrite_sets_only_the_fields_the_text_names()
    {
        var e = new ServerEntry { url = "keep", weight = 3 };
        JsonFields.FromJsonOverwrite("{\"weight\":7}", e);
        Assert.Equal(("keep", 7), (e.url, e.weight));
        Assert.Throws<FormatException>(() => JsonFields.FromJsonOverwrite("[]", e));
    }
}

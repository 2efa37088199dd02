/*
 * Pins down the formats used for stored data: gzip text, the JSON shape of the list and map
 * wrappers, and binary save files. Most tests write a value, check the raw form, and read it back,
 * then feed in malformed input to fix how it fails. The binary tests resolve relative paths
 * against Application.PersistentDataPath, which is static and therefore redirected to a temporary
 * folder and restored afterwards.
 */
using Common.Template;
using Common.Utils;
using Host.Tests.Net;
using KilnEngine;

namespace Host.Tests.IO;

public class CompressionAndSerializationTests
{
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("中文 العربية русский 🎮")]
    public void Gzip_round_trips_any_text(string text)
    {
        var bytes = GZipHelper.CompressString(text);
        // These two bytes open every gzip stream, so even the empty string must give a header and
        // not an empty array.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, bytes[..2]);
        Assert.Equal(text, GZipHelper.DecompressString(bytes));
    }

    [Fact]
    public void Gzip_refuses_bytes_that_are_not_gzip()
    {
        Assert.ThrowsAny<Exception>(() => GZipHelper.DecompressString([1, 2, 3, 4]));
    }

    [Fact]
    public void List_and_map_wrappers_have_the_json_forms_that_content_uses()
    {
        var list = new Serialization<string>(["a", "b"]);
        Assert.Equal("{\"target\":[\"a\",\"b\"]}", JsonFields.ToJson(list));
        Assert.Equal(["x"], JsonFields.FromJson<Serialization<string>>("{\"target\":[\"x\"]}").ToList());

        var map = new Serialization<string, int>(new Dictionary<string, int> { ["one"] = 1, ["two"] = 2 });
        // A map is stored as two parallel arrays, so a key and its value are matched by position
        // alone.
        Assert.Equal("{\"keys\":[\"one\",\"two\"],\"values\":[1,2]}", JsonFields.ToJson(map));
        var back = JsonFields.FromJson<Serialization<string, int>>(JsonFields.ToJson(map)).ToDictionary();
        Assert.Equal(2, back["two"]);
    }

    [Fact]
    public void A_map_with_fewer_values_than_keys_drops_the_unpaired_keys_and_duplicates_raise()
    {
        // Pairing stops at the shorter array: three keys and two values leave a and b, and c is
        // dropped without an error.
        var map = JsonFields.FromJson<Serialization<string, string>>("{\"keys\":[\"a\",\"b\",\"c\"],\"values\":[\"1\",\"2\"]}").ToDictionary();
        Assert.Equal(["a", "b"], map.Keys);
        // The duplicate key raises while the JSON is read, before ToDictionary is called.
        Assert.Throws<FormatException>(() => JsonFields.FromJson<Serialization<string, int>>("{\"keys\":[\"a\",\"a\"],\"values\":[1,2]}"));
        // Absent arrays count as empty.
        Assert.Empty(JsonFields.FromJson<Serialization<string, int>>("{}").ToDictionary());
    }

    /// <summary>
    /// Backslashes become slashes and a doubled one collapses, then the text is cut at the last
    /// slash. The name keeps that slash, as in "/c.bin" from "a/b/c.bin"; with no slash the folder
    /// is empty and the name is the whole input.
    /// </summary>
    [Theory]
    [InlineData("name", "", "name")]
    [InlineData("a\\b", "a", "/b")]
    [InlineData("a\\\\b\\c", "a/b", "/c")]
    [InlineData("a/b/c.bin", "a/b", "/c.bin")]
    public void Paths_split_into_folder_and_name(string input, string folder, string name)
    {
        var path = input;
        BinarySerialize.FormatPath(ref path, out var n);
        Assert.Equal((folder, name), (path, n));
    }

    public class Save
    {
        public int Level;
        public string Name = "";
        public List<string> Items = new();
    }

    public class OtherSave { public int X; }

    [Fact]
    public void Binary_files_round_trip_below_the_data_folder_and_refuse_other_types_and_escapes()
    {
        using var dir = new TempFolder();
        var saved = Application.PersistentDataPath;
        Application.PersistentDataPath = dir.Path;
        try
        {
            // Written with a backslash and read with a slash: both must reach the same file, and
            // the missing saves folder is made on the way.
            BinarySerialize.Serialize("saves\\slot1.bin", new Save { Level = 3, Name = "hero", Items = ["sword"] });
            Assert.True(File.Exists(Path.Combine(dir.Path, "saves", "slot1.bin")));
            var back = BinarySerialize.Deserialize<Save>("saves/slot1.bin")!;
            Assert.Equal((3, "hero", "sword"), (back.Level, back.Name, back.Items.Single()));

            // A file written from one type can't be read as another; it raises instead of
            // returning an object with default fields.
            Assert.Throws<InvalidCastException>(() => BinarySerialize.Deserialize<OtherSave>("saves/slot1.bin"));
            Assert.ThrowsAny<IOException>(() => BinarySerialize.Deserialize<Save>("saves/none.bin"));
            File.WriteAllText(Path.Combine(dir.Path, "saves", "junk.bin"), "not ours");
            Assert.ThrowsAny<Exception>(() => BinarySerialize.Deserialize<Save>("saves/junk.bin"));
            // A path that climbs out of the data folder, or is rooted, is refused with an
            // ArgumentException.
            Assert.Throws<ArgumentException>(() => BinarySerialize.Serialize("../escape.bin", new Save()));
            Assert.Throws<ArgumentException>(() => BinarySerialize.Serialize("/abs.bin", new Save()));

            // Null is a value that can be saved: the file exists and reads back as null, unlike a
            // missing file, which raises.
            BinarySerialize.Serialize<Save?>("empty.bin", null);
            Assert.Null(BinarySerialize.Deserialize<Save>("empty.bin"));
        }
        finally { Application.PersistentDataPath = saved; }
    }
}

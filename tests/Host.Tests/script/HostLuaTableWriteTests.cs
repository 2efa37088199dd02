/*
 * Checks the text HostLuaTable writes and the counters that go with it. Tables are built by
 * SetField or by parsing, written into a temporary data folder and compared character by
 * character, so spacing, indent and line ends are part of the contract. The later tests cover how
 * field counts travel up linked tables and what a failed write leaves behind.
 */
using System.Text;
using Common.Utils;
using Host.Tests.Net;

namespace Host.Tests.Script;

public class HostLuaTableWriteTests
{
    /// <summary>
    /// Key and value are typed by their text: an integer key loses its quotes, and a value that
    /// reads as a number or boolean is written bare. Numbers are normalised on the way, so "007"
    /// comes out as 7 and "+5" as 5.
    /// </summary>
    [Theory]
    [InlineData("n", "007", "[\"n\"] = 7,")]
    [InlineData("n", "True", "[\"n\"] = True,")]
    [InlineData("n", "+5", "[\"n\"] = 5,")]
    [InlineData("n", "text", "[\"n\"] = \"text\",")]
    [InlineData("12", "x", "[12] = \"x\",")]
    [InlineData("-3", "false", "[-3] = false,")]
    public void Value_lines_take_the_shape_of_key_and_value(string key, string value, string line)
    {
        using var dir = new TempFolder().AsDataFolder();
        var table = new HostLuaTable();
        table.SetField(key, value);
        var path = Path.Combine(dir.Path, "t.txt");
        table.WriteToFile(path);
        Assert.Equal(line + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void Ex_write_nests_sub_tables_with_indent_and_starts_with_a_byte_order_mark()
    {
        using var dir = new TempFolder().AsDataFolder();
        var table = HostLuaTable.ParseFromStringEx("v = { a = 1, g = { [\"x\"] = \"y\", [3] = { z = true, }, }, }")!;
        var path = Path.Combine(dir.Path, "v.txt");
        table.WriteToFileEx(path, "v");
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(
            "v = {\n    [\"a\"] = 1,\n    [\"g\"] = {\n        [\"x\"] = \"y\",\n        [3] = {\n            [\"z\"] = true,\n        },\n    },\n}\n",
            Encoding.UTF8.GetString(bytes[3..]));
        // Reading the output back shows that the parser copes with the byte order mark and the
        // nested layout the writer produces.
        Assert.Equal("y", HostLuaTable.ParseFromFileEx(path)!["g"]!.GetField("x"));
        Assert.Equal(table.TotalWrite, table.CurrentWrite);
    }

    [Fact]
    public void Plain_write_opens_top_level_sub_tables_without_brackets()
    {
        using var dir = new TempFolder().AsDataFolder();
        var table = HostLuaTable.ParseFromString("k = 1, t = { a = 2, }, { b = 3, },");
        var path = Path.Combine(dir.Path, "t.txt");
        table.WriteToFile(path);
        // At the top level a sub-table is written as a bare name and closes without a comma,
        // unlike nested ones. The keyless table was numbered 1 by the parser and gets the name
        // Unknow_1.
        Assert.Equal("[\"k\"] = 1,\nt = {\n    [\"a\"] = 2,\n}\nUnknow_1 = {\n    [\"b\"] = 3,\n}\n", File.ReadAllText(path));
    }

    [Fact]
    public void Field_changes_climb_to_every_linked_ancestor()
    {
        var root = new HostLuaTable();
        var child = new HostLuaTable();
        var grandchild = new HostLuaTable();
        root["c"] = child;
        child["g"] = grandchild;
        // Two new fields bring each level to 2, even though y is null. Overwriting x leaves the
        // total at 2, and setting the existing x to null takes one off, which leaves 1 for y.
        grandchild.SetField("x", "1");
        grandchild.SetField("y", null); // stored although absent
        Assert.Equal((2f, 2f, 2f), (grandchild.TotalWrite, child.TotalWrite, root.TotalWrite));
        grandchild.SetField("x", "2");
        Assert.Equal(2f, root.TotalWrite);
        grandchild.SetField("x", null);
        Assert.Equal((1f, 1f), (grandchild.TotalWrite, root.TotalWrite));
        Assert.Null(grandchild.GetField("x"));
    }

    [Fact]
    public void A_write_that_cannot_open_its_file_is_logged_and_leaves_no_file()
    {
        using var dir = new TempFolder().AsDataFolder();
        using var log = new LogCapture();
        var table = HostLuaTable.ParseFromString("a = 1,");
        // The parent folder does not exist, so opening the file fails; the call must log the path
        // and return without throwing.
        var path = Path.Combine(dir.Path, "missing-folder", "t.txt");
        table.WriteToFile(path);
        Assert.False(File.Exists(path));
        Assert.Contains(log.Errors, e => e.Contains(path));
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
    }
}

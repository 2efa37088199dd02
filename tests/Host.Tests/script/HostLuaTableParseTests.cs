/*
 * Checks how HostLuaTable reads table text, surprising results included. The theory compares whole
 * trees through Dump, which flattens a table into one string, while the facts cover brace
 * unwrapping, progress counters, an unclosed brace and reading from disk. A change to the layout
 * of Dump alters the expected strings of both the theory and the unwrapping test.
 */
using Common.Utils;

namespace Host.Tests.Script;

public class HostLuaTableParseTests
{
    static string Dump(HostLuaTable t) =>
        string.Join(";", t.Value.Select(kv => $"{kv.Key}={kv.Value}"))
        + (t.Table.Count == 0 ? "" : "|" + string.Join(";", t.Table.Select(kv => $"{kv.Key}:{{{Dump(kv.Value)}}}")));

    /// <summary>
    /// A value is stored when its comma is reached, so "a = 1" gives nothing. The first entry of a
    /// key wins: in "1,2,3," the key is empty three times and only "=1" stays. Comment removal
    /// ignores quotes: "a--b" loses the text from the dashes to the line end, so the open quote
    /// runs into the next line and the key becomes "anext".
    /// </summary>
    [Theory]
    [InlineData("[\"channel\"] = \"Default\",", "channel=Default")]
    [InlineData("channel = 'Default',", "channel=Default")]
    [InlineData("a = 1", "")]
    [InlineData("a = 1,", "a=1")]
    [InlineData("1,2,3,", "=1")]
    [InlineData("x = \"a,b\",", "x=a,b")]
    [InlineData("s = \"hello world\",", "s=helloworld")]
    [InlineData("a = 1, a = 2,", "a=1")]
    [InlineData("t = {a = 1,},", "|t:{a=1}")]
    [InlineData("{a = 1,},{b = 2,},", "|1:{a=1};2:{b=2}")]
    [InlineData("t = {a = 1,}, t = {b = 2,},", "=|t:{a=1}")]
    [InlineData("[\"path\"] = \"a--b\",\nnext = 2,", "anext=2")]
    [InlineData("a = 1, -- a comment\nb = 2,", "a=1;b=2")]
    [InlineData("a = 1, --[[ block\n comment ]] b = 2,", "a=1;b=2")]
    [InlineData("o = \"odd, k = 1,", "odd,k=1")]
    [InlineData("[[[\"]]] = 5,", "=5")]
    [InlineData("s = \"{a = 1,}\",", "{a=1")]
    [InlineData("u = \"http://h?b=c\", k = 1,", "c\",k=1")]
    public void Scan_follows_the_format_and_its_quirks(string text, string expected)
    {
        Assert.Equal(expected, Dump(HostLuaTable.ParseFromString(text)));
    }

    [Fact]
    public void Ex_unwraps_a_named_table_and_plain_parse_keeps_the_braces_as_a_sub_table()
    {
        Assert.Equal("|1:{a=1}", Dump(HostLuaTable.ParseFromString("{a = 1,}")));
        Assert.Equal("a=1", Dump(HostLuaTable.ParseFromStringEx("name = {a = 1,}")!));
        Assert.Equal("a=1", Dump(HostLuaTable.ParseFromStringEx("a = 1,}")!));
        // A missing closing brace makes the Ex variant return null, whereas a missing opening
        // brace, as in "a = 1,}" above, is accepted.
        Assert.Null(HostLuaTable.ParseFromStringEx("name = { a = 1,"));
    }

    [Fact]
    public void Parse_steps_add_up_to_the_text_length_and_feed_the_write_total()
    {
        // The text has no blanks or comments, so clean-up removes nothing and the counters can be
        // compared with the raw length.
        var text = "[\"a\"]=\"x\",t={b=1,c={d=2,},},e=3,";
        var table = HostLuaTable.ParseFromString(text);
        Assert.Equal(text.Length, table.CurrentPares);
        Assert.Equal(text.Length, table.TotalParse);
        Assert.Equal(4, table.TotalWrite); // a, e, t.b, t.c.d
    }

    [Fact]
    public void An_unmatched_brace_runs_to_the_end_without_failing()
    {
        var table = HostLuaTable.ParseFromString("t = {a = 1, b = 2,");
        Assert.Equal("1", table["t"]!.GetField("a"));
    }

    [Fact]
    public void Files_missing_give_nothing_and_present_files_parse()
    {
        using var dir = new Net.TempFolder().AsDataFolder();
        Assert.Null(HostLuaTable.ParseFromFile(Path.Combine(dir.Path, "none.txt")));
        Assert.Null(HostLuaTable.ParseFromFileEx(Path.Combine(dir.Path, "none.txt")));
        Assert.Null(HostLuaTable.ParseFormFileAsync(Path.Combine(dir.Path, "none.txt")));
        var file = dir.File("v.txt", "\uFEFFv = {\n  [\"k\"] = \"v\",\n}\n"u8.ToArray());
        Assert.Equal("v", HostLuaTable.ParseFromFileEx(file)!.GetField("k"));
    }
}

/*
 * Checks the background versions of reading and writing Lua-style tables. Each call returns a
 * result object at once while a thread held by the table does the work. The tests join that thread
 * before they read values, progress or the written file.
 */
using Common.Utils;
using Host.Tests.Net;

namespace Host.Tests.Script;

public class HostLuaTableAsyncTests
{
    /// <summary>
    /// This is only an upper limit: Join returns as soon as the thread ends.
    /// </summary>
    static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    [Fact]
    public void An_async_parse_hands_out_its_table_at_once_and_ends_at_progress_one()
    {
        var text = "v = { [\"channel\"] = \"Default\", gatelist = { dev = { isDebug = false, }, }, res_ver = 1040, }";
        var result = HostLuaTable.ParseFromStringExAsync(text)!;
        Assert.NotNull(result.Obj);
        Assert.True(result.Obj!.Thread!.Join(Generous));
        Assert.True(result.IsDone);
        Assert.Equal(1f, result.Progress);
        Assert.Equal(result.Total, result.Current);
        Assert.Equal("1040", result.Obj.GetField("res_ver"));
        Assert.Equal("false", result.Obj["gatelist"]!["dev"]!.GetField("isDebug"));
    }

    [Fact]
    public void An_async_parse_whose_steps_fall_short_never_reports_done()
    {
        var result = HostLuaTable.ParseFromStringAsync("t = {a = 1,}, t = {b = 2,}")!;
        Assert.True(result.Obj!.Thread!.Join(Generous));
        // The thread has ended, yet IsDone stays false because progress never reached 1. Waiting
        // on IsDone alone would not end here.
        Assert.False(result.IsDone);
        Assert.True(result.Progress < 1f);
        Assert.Null(HostLuaTable.ParseFromStringExAsync("no closing brace {"));
    }

    [Fact]
    public void An_async_write_reports_done_after_its_last_value()
    {
        using var dir = new TempFolder().AsDataFolder();
        var table = HostLuaTable.ParseFromString("a = 1, t = { b = 2, c = 3, },");
        var path = Path.Combine(dir.Path, "out.txt");
        var result = table.WriteToFileExAsync(path, "out");
        // The total counts the single values a, b and c, not the table t that holds two of them.
        Assert.Equal(3f, result.Total);
        Assert.True(table.Thread!.Join(Generous));
        Assert.True(result.IsDone);
        Assert.Equal("3", HostLuaTable.ParseFromFileEx(path)!["t"]!.GetField("c"));
    }
}

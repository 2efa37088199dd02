/*
 * Tests FileHelper against real files in a temporary folder that each test gets afresh. Most
 * helpers report failure through a false or null result and a log line instead of raising, so the
 * tests check the returned value, the state left on disk, and often the captured log. Several also
 * look for leftover .tmp files, because a write goes to a temporary file first and is then renamed
 * into place.
 */
using Common.Utils;
using Host.Tests.Net;

namespace Host.Tests.IO;

public sealed class FileHelperTests : IDisposable
{
    readonly TempFolder m_dir = new TempFolder().AsDataFolder();
    readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_dir.Dispose();
    }

    /// <summary>
    /// Turns a path relative to the test's folder into a full one.
    /// </summary>
    string P(string relative) => Path.Combine(m_dir.Path, relative);

    [Fact]
    public void Text_round_trips_without_a_byte_order_mark_into_new_folders()
    {
        var path = P("a/b/file.txt");
        Assert.True(FileHelper.SafeWriteAllText(path, "héllo 世界"));
        // Comparing raw bytes is what proves there is no byte order mark, since a text read would
        // hide it.
        Assert.Equal("héllo 世界"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal("héllo 世界", FileHelper.SafeReadAllText(path));
        // A mark written by some other program is dropped on reading.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'x']);
        Assert.Equal("x", FileHelper.SafeReadAllText(path));
        File.WriteAllText(path, "");
        // An empty file gives an empty string, which callers can tell apart from the null of a
        // missing file.
        Assert.Equal("", FileHelper.SafeReadAllText(path));
        Assert.Empty(Directory.GetFiles(P("a/b"), "*.tmp"));
    }

    [Fact]
    public void Missing_files_and_empty_paths_give_the_neutral_result_without_a_log_line()
    {
        Assert.Null(FileHelper.SafeReadAllText(P("none.txt")));
        Assert.Null(FileHelper.SafeReadAllBytes(P("none.txt")));
        Assert.Null(FileHelper.SafeReadAllLines(P("none.txt")));
        // Reads of missing files give null, and writes or copies that can't start give false.
        // Deleting one absent file or folder gives true, since the wanted state already holds, but
        // deleting files within an absent folder gives false.
        Assert.False(FileHelper.SafeWriteAllText("", "x"));
        Assert.False(FileHelper.SafeCopyFile(P("none.txt"), P("to.txt")));
        Assert.False(FileHelper.SafeDeleteFiles(P("no-dir")));
        Assert.False(FileHelper.CheckFileDir(""));
        Assert.True(FileHelper.SafeDeleteFile(P("none.txt")));
        Assert.True(FileHelper.SafeDeleteDir(P("no-dir")));
        Assert.Empty(m_log.Entries);
    }

    [Fact]
    public void Lines_are_written_with_line_feeds_and_read_at_any_line_end()
    {
        var path = P("lines.txt");
        Assert.True(FileHelper.SafeWriteAllLines(path, ["a", "b"]));
        // The last line is ended with a line feed as well.
        Assert.Equal("a\nb\n", File.ReadAllText(path));
        // Covers all three line ends in one text: CR LF, a lone CR and a lone LF.
        File.WriteAllText(path, "a\r\nb\rc\nd");
        Assert.Equal(["a", "b", "c", "d"], FileHelper.SafeReadAllLines(path)!);
    }

    [Fact]
    public void A_failed_text_write_leaves_no_file_and_a_failed_byte_write_keeps_the_old_content()
    {
        var blocker = P("blocker");
        // A plain file stands where the parent folder should be, so the folder can't be created
        // and the write has to fail.
        File.WriteAllText(blocker, "a file where a folder is needed");
        Assert.False(FileHelper.SafeWriteAllText(Path.Combine(blocker, "x.txt"), "t"));
        Assert.Contains(m_log.Errors, e => e.StartsWith("SafeWriteAllText failed! path = " + Path.Combine(blocker, "x.txt") + " with err = "));

        var target = P("dir-target");
        Directory.CreateDirectory(target); // a folder under the file's name makes the final rename fail
        Assert.False(FileHelper.SafeWriteAllBytes(target, [1, 2, 3]));
        Assert.True(Directory.Exists(target));
        // The temporary file must be cleaned up even when the rename fails.
        Assert.Empty(Directory.GetFiles(m_dir.Path, "*.tmp"));

        var kept = P("kept.bin");
        File.WriteAllBytes(kept, [9]);
        // The read-only flag must not block the replacement.
        File.SetAttributes(kept, FileAttributes.ReadOnly);
        Assert.True(FileHelper.SafeWriteAllBytes(kept, [1, 2]));
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(kept));
    }

    [Fact]
    public void Read_only_files_are_overwritten_and_deleted()
    {
        var path = P("ro.txt");
        File.WriteAllText(path, "old");
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.True(FileHelper.SafeWriteAllText(path, "new"));
        Assert.Equal("new", File.ReadAllText(path));
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.True(FileHelper.SafeDeleteFile(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Rename_replaces_the_destination_only_when_the_source_exists()
    {
        var dest = P("dest.txt");
        File.WriteAllText(dest, "dest");
        // A missing source counts as success and leaves the destination alone, so true does not
        // prove that a file was moved.
        Assert.True(FileHelper.SafeRenameFile(P("none.txt"), dest));
        Assert.Equal("dest", File.ReadAllText(dest));
        File.WriteAllText(P("src.txt"), "src");
        Assert.True(FileHelper.SafeRenameFile(P("src.txt"), dest));
        Assert.Equal("src", File.ReadAllText(dest));
        Assert.False(File.Exists(P("src.txt")));
    }

    [Fact]
    public void Folders_clear_delete_match_copy_and_count_recursively()
    {
        foreach (var f in new[] { "d/a.hash", "d/x/b.hash", "d/x/y/c.json", "d/keep.txt" }) m_dir.File(f, [1]);
        Assert.Equal(4, FileHelper.GetFilesCount(P("d")));
        Assert.True(FileHelper.SafeCopyDir(P("d"), P("copy"), "*.json"));
        Assert.True(File.Exists(P("copy/x/y/c.json")));
        // Only the one matching file of four is copied, with its subfolders x/y kept.
        Assert.Equal(1, FileHelper.GetFilesCount(P("copy")));

        Assert.True(FileHelper.SafeDeleteFiles(P("d"), "*.hash"));
        // The pattern applies at every depth: a.hash and x/b.hash both go, and the other two files
        // stay.
        Assert.Equal(["c.json", "keep.txt"], Directory.GetFiles(P("d"), "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order());

        Assert.True(FileHelper.SafeClearDir(P("d")));
        Assert.True(Directory.Exists(P("d")));
        Assert.Equal(0, FileHelper.GetFilesCount(P("d")));
        // Clearing a folder that doesn't exist creates it, so an empty folder is there afterwards
        // in both cases.
        Assert.True(FileHelper.SafeClearDir(P("fresh")));
        Assert.True(Directory.Exists(P("fresh")));
        Assert.True(FileHelper.SafeDeleteDir(P("copy")));
        Assert.False(Directory.Exists(P("copy")));
    }

    [Fact]
    public void Deleting_a_folder_removes_a_link_inside_it_but_not_what_the_link_points_at()
    {
        m_dir.File("outside/precious.txt", [1]);
        Directory.CreateDirectory(P("doomed"));
        // A recursive delete that followed the link would destroy files outside the folder; only
        // the link itself may go.
        Directory.CreateSymbolicLink(P("doomed/link"), P("outside"));
        Assert.True(FileHelper.SafeDeleteDir(P("doomed")));
        Assert.False(Directory.Exists(P("doomed")));
        Assert.True(File.Exists(P("outside/precious.txt")));
    }

    [Fact]
    public void A_failed_copy_or_move_keeps_the_old_destination_whole()
    {
        File.WriteAllText(P("dest.txt"), "old");
        Directory.CreateDirectory(P("a-folder"));
        // The destination is an existing folder, so the move fails and the source must keep its
        // content.
        Assert.False(FileHelper.SafeRenameFile(P("dest.txt"), P("a-folder")));
        Assert.Equal("old", File.ReadAllText(P("dest.txt")));

        File.WriteAllText(P("from.txt"), "new");
        Assert.False(FileHelper.SafeCopyFile(P("from.txt"), P("a-folder")));
        Assert.True(Directory.Exists(P("a-folder")));
        Assert.Contains(m_log.Errors, e => e.StartsWith("SafeCopyFile failed! formFile = " + P("from.txt")));
        // The failed copy must not leave its partial file behind.
        Assert.Empty(Directory.GetFiles(m_dir.Path, "*.tmp"));
    }

    [Fact]
    public void Copy_file_creates_folders_and_replaces_the_destination()
    {
        File.WriteAllText(P("from.txt"), "from");
        // The destination already exists here, so the first copy tests replacement and the second
        // tests the creation of folders.
        m_dir.File("to/deep/to.txt", [0]);
        Assert.True(FileHelper.SafeCopyFile(P("from.txt"), P("to/deep/to.txt")));
        Assert.True(FileHelper.SafeCopyFile(P("from.txt"), P("new/dir/to.txt")));
        Assert.Equal("from", File.ReadAllText(P("new/dir/to.txt")));
    }

    /// <summary>
    /// The name runs from the last slash, which is kept, up to the last dot: "b.tar.gz" gives
    /// "/b.tar". Without a dot or without a slash the result is null.
    /// </summary>
    [Theory]
    [InlineData("http://host/a/b.png", "/b")]
    [InlineData("http://host/a/b.tar.gz", "/b.tar")]
    [InlineData("no-dot/here", null)]
    [InlineData("no-slash.png", null)]
    public void File_names_are_cut_from_urls(string url, string? name)
    {
        Assert.Equal(name, FileHelper.GetFileNameFromUrl(url));
    }

    [Fact]
    public void The_raising_operations_raise()
    {
        // Both marks exist, but the last dot, at index 11, comes before the last slash, at 15. No
        // name lies between them, and this raises instead of giving null.
        Assert.ThrowsAny<ArgumentException>(() => FileHelper.GetFileNameFromUrl("http://host.com/path"));
        // Unlike the other reads, this one raises on a missing file.
        Assert.ThrowsAny<ArgumentException>(() => FileHelper.SafeReadAllBase64(P("none.bin")));
        File.WriteAllBytes(P("b.bin"), [1, 2, 3]);
        Assert.Equal("AQID", FileHelper.SafeReadAllBase64(P("b.bin")));
    }
}

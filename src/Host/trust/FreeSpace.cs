using KilnEngine;

namespace Common.Utils;

/// <summary>
/// Free space of a folder's volume, through a provider tests can replace, and the rule a download must pass before it
/// starts: the download's size plus 10 % plus 50 MB must be free.
/// </summary>
public static class FreeSpace
{
    public const long MARGIN_BYTES = 50L * 1024 * 1024;

    /// <summary>Free bytes of the volume that holds a folder; unknown (null) when the file system does not say.</summary>
    public static Func<string, long?> Provider { get; set; } = FromFileSystem;

    /// <summary>The bytes a download of <paramref name="downloadBytes"/> needs free before it starts.</summary>
    public static long Needed(long downloadBytes) => downloadBytes + downloadBytes / 10 + MARGIN_BYTES;

    /// <summary>True when there is room (or the free space is unknown); else the free bytes found.</summary>
    public static bool HasRoomFor(long downloadBytes, string folder, out long free)
    {
        var known = Provider(folder);
        free = known ?? long.MaxValue;
        return known is null || known.Value >= Needed(downloadBytes);
    }

    static long? FromFileSystem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("Failed to read the free space of '{0}': {1}", folder, e.Message);
            return null;
        }
    }
}

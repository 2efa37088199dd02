using System.IO.Hashing;

namespace Common.Utils;

/// <summary>CRC-32 of a whole file, the checksum content bundles are published with.</summary>
static class FileChecksum
{
    public static bool Matches(string path, uint expected)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var crc = new Crc32();
            crc.Append(file);
            return crc.GetCurrentHashAsUInt32() == expected;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

using System.Buffers;
using System.IO.Hashing;

namespace Common.Utils;

/// <summary>CRC-32 of a whole file, the checksum content bundles are published with.</summary>
static class FileChecksum
{
    public static bool Matches(string path, uint expected)
    {
        // A pooled buffer and positioned reads: most files checked are a few kilobytes, and a stream's own buffer
        // would be allocated anew for each of them.
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            using var file = File.OpenHandle(path);
            var crc = new Crc32();
            long at = 0;
            for (int n; (n = RandomAccess.Read(file, buffer, at)) > 0; at += n) crc.Append(buffer.AsSpan(0, n));
            return crc.GetCurrentHashAsUInt32() == expected;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }
}

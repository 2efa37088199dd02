using System.Buffers.Binary;

namespace Selvaro.GameServer;

/// <summary>The framing on the socket: a 2-byte big-endian length, then that many bytes (zero-packed sproto).</summary>
public static class Frames
{
    /// <summary>The largest a frame may unpack to.</summary>
    public const int MAX_UNPACKED = 64 * 1024;

    /// <summary>One frame's bytes, or null at a clean end of the stream; a stream cut inside a frame throws <see cref="EndOfStreamException"/>.</summary>
    public static async Task<byte[]?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var prefix = new byte[2];
        int got = await stream.ReadAtLeastAsync(prefix, 2, throwOnEndOfStream: false, cancel);
        if (got == 0) return null;
        if (got < 2) throw new EndOfStreamException("the stream ended inside a frame's length");
        var frame = new byte[BinaryPrimitives.ReadUInt16BigEndian(prefix)];
        await stream.ReadExactlyAsync(frame, cancel);
        return frame;
    }

    /// <summary>Prefixes a payload with its length; a payload longer than the prefix can say throws.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > ushort.MaxValue) throw new InvalidOperationException($"Failed to frame a message: {payload.Length} bytes do not fit a 2-byte length.");
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }
}

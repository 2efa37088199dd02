/*
 * Reads and writes the pieces of a sproto message without consulting a schema. Fields splits a
 * message into tagged values and data parts, which Elements and DataInteger can then decode;
 * IntegerBytes and IntegerArray build data parts for writing, and AppendData puts the size in
 * front. Pack and Unpack work on plain byte streams, independent of the message layout, and
 * UnpackedLength walks the same packed layout only to measure it. Numbers are little-endian, no
 * state is kept between calls, and malformed input throws FormatException, except in
 * UnpackedLength.
 */
using System.Buffers.Binary;

namespace Selvaro.Sproto;

/// <summary>The wire format: a header of 16-bit field values, then the data parts, each a 32-bit size and its bytes.</summary>
public static class SprotoWire
{
    /// <summary>The fields of a message: tag, and either a small value or the bytes of its data part.</summary>
    public static List<(int Tag, long? Value, byte[]? Data)> Fields(ReadOnlySpan<byte> msg, out int used)
    {
        if (msg.Length < 2) throw new FormatException("message shorter than its header");
        int fn = BinaryPrimitives.ReadUInt16LittleEndian(msg);
        int header = 2 + fn * 2;
        if (msg.Length < header) throw new FormatException("message shorter than its header");
        var result = new List<(int, long?, byte[]?)>(fn);
        // The tag starts at -1 because it is raised before a field is stored, so the first field
        // gets tag 0 unless a skip comes first.
        int data = header, tag = -1;
        for (int i = 0; i < fn; i++)
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(msg[(2 + i * 2)..]);
            if ((v & 1) != 0)
            {
                // An odd value stores no field but jumps over unused tags: at the start, 1 moves
                // the tag from -1 to 0, and the next field becomes tag 1.
                tag += (v + 1) / 2;
                continue;
            }
            tag++;
            if (v != 0)
            {
                // Even values carry the number doubled with 2 added, which keeps 0 free to mean
                // "look in the data part": 2 gives 0 and 8 gives 3.
                result.Add((tag, v / 2 - 1, null));
                continue;
            }
            if (msg.Length < data + 4) throw new FormatException("data part past the end of the message");
            // A size above int.MaxValue turns negative in this cast and is refused below. That
            // check subtracts from the length instead of adding to the size, so a huge size cannot
            // overflow past it.
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(msg[data..]);
            if (size < 0 || msg.Length - data - 4 < size) throw new FormatException("data part past the end of the message");
            result.Add((tag, null, msg.Slice(data + 4, size).ToArray()));
            data += 4 + size;
        }
        // Bytes after the last data part are not an error; the caller learns from this count where
        // the message ended.
        used = data;
        return result;
    }

    /// <summary>The elements of an array of strings or structs: each a 32-bit size and its bytes.</summary>
    public static List<byte[]> Elements(ReadOnlySpan<byte> data)
    {
        var list = new List<byte[]>();
        int at = 0;
        // Empty data gives an empty list, and an element of size 0 gives an empty array while
        // still advancing by its four size bytes.
        while (at < data.Length)
        {
            if (data.Length - at < 4) throw new FormatException("array element past the end of its data");
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            if (size < 0 || data.Length - at - 4 < size) throw new FormatException("array element past the end of its data");
            list.Add(data.Slice(at + 4, size).ToArray());
            at += 4 + size;
        }
        return list;
    }

    /// <summary>An integer in a data part: 4 bytes (sign-extended) or 8.</summary>
    public static long DataInteger(ReadOnlySpan<byte> d) => d.Length switch
    {
        4 => BinaryPrimitives.ReadInt32LittleEndian(d),
        8 => BinaryPrimitives.ReadInt64LittleEndian(d),
        _ => throw new FormatException($"integer data of {d.Length} bytes"),
    };

    /// <summary>Appends a data part: its 32-bit size, then its bytes.</summary>
    public static void AppendData(List<byte> data, ReadOnlySpan<byte> part)
    {
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, part.Length);
        data.AddRange(size);
        data.AddRange(part);
    }

    /// <summary>An integer's data part: 4 bytes when it fits in 32 bits, else 8.</summary>
    public static byte[] IntegerBytes(long v)
    {
        // The arithmetic shift leaves 0 for 0 to 2147483647 and -1 for -2147483648 to -1, the
        // range of a signed 32-bit integer; 2147483648 leaves 1 and takes 8 bytes.
        var bytes = new byte[v >> 31 is 0 or -1 ? 4 : 8];
        if (bytes.Length == 4) BinaryPrimitives.WriteInt32LittleEndian(bytes, (int)v);
        else BinaryPrimitives.WriteInt64LittleEndian(bytes, v);
        return bytes;
    }

    /// <summary>The data of an integer array: one width byte (4 or 8) and the values; empty for no values.</summary>
    public static byte[] IntegerArray(IReadOnlyList<long> values)
    {
        if (values.Count == 0) return [];
        int width = 4;
        // One value outside 32 bits widens the whole array, since the single width byte applies to
        // all the elements.
        foreach (var v in values) if (v >> 31 is not (0 or -1)) width = 8;
        var part = new byte[1 + values.Count * width];
        part[0] = (byte)width;
        for (int i = 0; i < values.Count; i++)
        {
            if (width == 4) BinaryPrimitives.WriteInt32LittleEndian(part.AsSpan(1 + i * 4), (int)values[i]);
            else BinaryPrimitives.WriteInt64LittleEndian(part.AsSpan(1 + i * 8), values[i]);
        }
        return part;
    }

    /// <summary>The zero-packing: per 8 bytes a bit mask and the non-zero bytes; 0xff runs keep dense groups raw.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length + 2);
        Span<byte> group = stackalloc byte[8];
        int ffStart = -1, ffCount = 0;
        for (int i = 0; i < src.Length; i += 8)
        {
            // The buffer is reused, so clearing it pads a short last group with zeros instead of
            // bytes from the group before.
            group.Clear();
            src.Slice(i, Math.Min(8, src.Length - i)).CopyTo(group);
            int nonZero = 0;
            byte mask = 0;
            // Bit b of the mask stands for byte b: the group 5, 0, 0, 7, 0, 0, 0, 0 gives mask
            // 0x09 and is written as 09 05 07.
            for (int b = 0; b < 8; b++)
                if (group[b] != 0) { nonZero++; mask |= (byte)(1 << b); }
            // A full group must go raw, because its mask would be 0xff, the marker of a run.
            // Inside an open run six non-zero bytes are enough, as leaving the run would save
            // little or nothing.
            bool raw = nonZero == 8 || (ffCount > 0 && nonZero >= 6);
            if (raw && ffCount > 0)
            {
                ffCount++;
                output.AddRange(group.ToArray());
                // The run's length byte stores the count less one, so 256 groups is the most it
                // can hold.
                if (ffCount == 256) CloseRun(output, ffStart, ref ffCount);
                continue;
            }
            if (ffCount > 0) CloseRun(output, ffStart, ref ffCount);
            if (raw)
            {
                ffStart = output.Count;
                ffCount = 1;
                output.Add(0xff);
                // Holds the place of the run length, which CloseRun fills in once the run has
                // ended.
                output.Add(0);
                output.AddRange(group.ToArray());
                continue;
            }
            output.Add(mask);
            foreach (var b in group) if (b != 0) output.Add(b);
        }
        if (ffCount > 0) CloseRun(output, ffStart, ref ffCount);
        return output.ToArray();
    }

    /// <summary>
    /// Must be called for each run before the output is returned, or its length byte stays 0 and
    /// claims a single group. Resetting the count marks that no run is open.
    /// </summary>
    static void CloseRun(List<byte> output, int start, ref int count)
    {
        output[start + 1] = (byte)(count - 1);
        count = 0;
    }

    /// <summary>The length <see cref="Unpack"/> would give, without unpacking; -1 for a stream that is not one.</summary>
    public static long UnpackedLength(ReadOnlySpan<byte> src)
    {
        // Follows the same steps as Unpack and gives -1 where that would throw, so a caller can
        // check the size before allocating.
        long length = 0;
        int at = 0;
        while (at < src.Length)
        {
            byte header = src[at++];
            if (header == 0xff)
            {
                if (at >= src.Length) return -1;
                int n = (src[at++] + 1) * 8;
                if (src.Length - at < n) return -1;
                at += n;
                length += n;
                continue;
            }
            at += System.Numerics.BitOperations.PopCount(header);
            if (at > src.Length) return -1;
            length += 8;
        }
        return length;
    }

    /// <summary>
    /// Each masked group expands to eight bytes and each run to a multiple of eight, so the padding
    /// added by Pack stays: ten bytes packed come back as sixteen. An empty stream gives an empty
    /// array.
    /// </summary>
    public static byte[] Unpack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length * 2);
        int at = 0;
        while (at < src.Length)
        {
            byte header = src[at++];
            if (header == 0xff)
            {
                if (at >= src.Length) throw new FormatException("Invalid unpack stream");
                int n = (src[at++] + 1) * 8;
                if (src.Length - at < n) throw new FormatException("Invalid unpack stream");
                output.AddRange(src.Slice(at, n).ToArray());
                at += n;
                continue;
            }
            for (int b = 0; b < 8; b++)
            {
                if ((header >> b & 1) != 0)
                {
                    if (at >= src.Length) throw new FormatException("Invalid unpack stream");
                    output.Add(src[at++]);
                }
                else output.Add(0);
            }
        }
        return output.ToArray();
    }
}

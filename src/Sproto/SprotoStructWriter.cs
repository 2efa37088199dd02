using System.Buffers.Binary;

namespace Selvaro.Sproto;

/// <summary>
/// Writes one struct message: fields added in rising tag order, small integers and booleans in the header,
/// everything else as a data part (32-bit size and bytes).
/// </summary>
public sealed class SprotoStructWriter
{
    readonly List<ushort> m_header = [];
    readonly List<byte> m_data = [];
    int m_lastTag = -1;

    /// <summary>An integer: in the header when it is small and non-negative, else 4 or 8 bytes of data.</summary>
    public void AddInteger(int tag, long value)
    {
        if (value is >= 0 and < 0x7fff) AddHeader(tag, (ushort)((value + 1) * 2));
        else AddData(tag, SprotoWire.IntegerBytes(value));
    }

    public void AddBoolean(int tag, bool value) => AddHeader(tag, (ushort)((value ? 2 : 1) * 2));

    /// <summary>A data part: a string, a double, an encoded struct or an encoded array.</summary>
    public void AddData(int tag, ReadOnlySpan<byte> part)
    {
        AddHeader(tag, 0);
        SprotoWire.AppendData(m_data, part);
    }

    void AddHeader(int tag, ushort value)
    {
        if (tag <= m_lastTag) throw new InvalidOperationException($"sproto field tag {tag} after tag {m_lastTag}");
        if (tag - m_lastTag > 1) m_header.Add((ushort)((tag - m_lastTag - 1) * 2 - 1));
        m_header.Add(value);
        m_lastTag = tag;
    }

    public void WriteTo(List<byte> output)
    {
        Span<byte> two = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(two, (ushort)m_header.Count);
        output.AddRange(two);
        foreach (var h in m_header)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(two, h);
            output.AddRange(two);
        }
        output.AddRange(m_data);
    }

    public byte[] ToArray()
    {
        var output = new List<byte>(2 + m_header.Count * 2 + m_data.Count);
        WriteTo(output);
        return output.ToArray();
    }
}

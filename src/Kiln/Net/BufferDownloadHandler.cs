using System.Text;

namespace KilnEngine.Networking;

/// <summary>Keeps the response body in memory; after a failure it holds whatever arrived.</summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    /// <summary>Larger announced lengths are not reserved up front (a lying server must not make us allocate it).</summary>
    const long MaxPreallocation = 64L * 1024 * 1024;

    readonly long m_maxBytes;
    MemoryStream? m_body;

    public BufferDownloadHandler() : this(long.MaxValue) { }

    /// <summary>A body longer than <paramref name="maxBytes"/> ends the request as a data processing error, so an outside server cannot fill memory.</summary>
    public BufferDownloadHandler(long maxBytes) => m_maxBytes = maxBytes;
    byte[]? m_data;
    string? m_text;

    public override byte[]? Data => m_data ??= Snapshot();

    public override string? Text => m_text ??= Data is { } d ? Decode(d) : null;

    protected internal override void Begin(long expectedLength)
    {
        if (expectedLength > m_maxBytes) throw new InvalidDataException($"The response announces {expectedLength} bytes, more than the {m_maxBytes} allowed.");
        m_body = new MemoryStream(expectedLength is > 0 and <= MaxPreallocation ? (int)expectedLength : 0);
        m_data = null;
        m_text = null;
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (m_body!.Length + chunk.Length > m_maxBytes) throw new InvalidDataException($"The response is longer than the {m_maxBytes} bytes allowed.");
        m_body.Write(chunk);
    }

    public override void Dispose()
    {
        m_body = null;
        m_data = null;
        m_text = null;
        base.Dispose();
    }

    byte[] Snapshot()
    {
        if (m_body is null) return [];
        // Avoids a copy when the announced length was exact.
        return m_body.Capacity == m_body.Length ? m_body.GetBuffer() : m_body.ToArray();
    }

    static string Decode(byte[] d)
    {
        var bytes = d.AsSpan();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}

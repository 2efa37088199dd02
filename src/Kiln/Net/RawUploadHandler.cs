/*
 * Wraps the caller's array without copying it, so changes made to it before the send end up in the
 * body.
 */
namespace KilnEngine.Networking;

/// <summary>Sends bytes as they stand.</summary>
public sealed class RawUploadHandler : UploadHandler
{
    readonly string m_contentType;

    public RawUploadHandler(byte[] data, string contentType = "application/octet-stream")
    {
        // Null fails here, not later on the transfer thread; an empty array is accepted.
        Data = data ?? throw new ArgumentNullException(nameof(data));
        m_contentType = contentType;
    }

    public byte[] Data { get; }

    public override string ContentType => m_contentType;

    public override long Length => Data.LongLength;

    protected internal override HttpContent CreateContent() => new ByteArrayContent(Data);
}

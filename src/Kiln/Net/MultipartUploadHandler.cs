/*
 * Snapshots the given sections once, then builds a new form for each CreateContent call by letting
 * every section add itself in list order.
 */
namespace KilnEngine.Networking;

/// <summary>Sends a multipart/form-data body built from text fields and file parts; the boundary is generated.</summary>
public sealed class MultipartUploadHandler : UploadHandler
{
    /// <summary>
    /// Fixed per handler because ContentType announces it and CreateContent writes it; the receiver
    /// can only split the body if both agree.
    /// </summary>
    readonly string m_boundary = "----KilnFormBoundary" + Guid.NewGuid().ToString("N");

    public MultipartUploadHandler(IEnumerable<FormSection> sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        Sections = sections.ToArray();
    }

    public IReadOnlyList<FormSection> Sections { get; }

    public override string ContentType => $"multipart/form-data; boundary=\"{m_boundary}\"";

    public override long Length => -1;

    protected internal override HttpContent CreateContent()
    {
        var form = new MultipartFormDataContent(m_boundary);
        foreach (var s in Sections) s.AddTo(form);
        return form;
    }
}

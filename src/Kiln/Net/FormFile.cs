/*
 * Carries bytes, a file name and a content type until AddTo turns them into one part of a
 * multipart request body.
 */
using System.Net.Http.Headers;

namespace KilnEngine.Networking;

/// <summary>A file part of a multipart form (for example the part "picture" of an avatar upload).</summary>
public sealed class FormFile : FormSection
{
    public FormFile(string name, byte[] data, string fileName, string contentType = "application/octet-stream") : base(name)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        // A null or empty name is replaced, so the part is sent with a file name regardless.
        FileName = string.IsNullOrEmpty(fileName) ? "file.dat" : fileName;
        ContentType = contentType;
    }

    public byte[] Data { get; }

    public string FileName { get; }

    public string ContentType { get; }

    internal override void AddTo(MultipartFormDataContent form)
    {
        var part = new ByteArrayContent(Data);
        // The content type is first parsed here, so a malformed one throws while the form is being
        // built, not in the constructor.
        part.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        form.Add(part, Name, FileName);
    }
}

namespace KilnEngine.Networking;

/// <summary>Supplies the body of a request.</summary>
public abstract class UploadHandler
{
    /// <summary>The body's media type; a "Content-Type" request header takes precedence.</summary>
    public abstract string ContentType { get; }

    /// <summary>Body length in bytes, -1 when unknown.</summary>
    public abstract long Length { get; }

    /// <summary>Builds the body for one send; called on the transfer thread.</summary>
    protected internal abstract HttpContent CreateContent();
}

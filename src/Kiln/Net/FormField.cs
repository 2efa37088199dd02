using System.Text;

namespace KilnEngine.Networking;

/// <summary>A text part of a multipart form, sent as UTF-8 plain text.</summary>
public sealed class FormField(string name, string value) : FormSection(name)
{
    public string Value { get; } = value ?? "";

    internal override void AddTo(MultipartFormDataContent form) => form.Add(new StringContent(Value, Encoding.UTF8), Name);
}

namespace KilnEngine.Networking;

/// <summary>One part of a multipart form: a text field (<see cref="FormField"/>) or a file (<see cref="FormFile"/>).</summary>
public abstract class FormSection
{
    protected FormSection(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("Failed to create form section: the name is empty.", nameof(name));
        Name = name;
    }

    /// <summary>The form field name.</summary>
    public string Name { get; }

    internal abstract void AddTo(MultipartFormDataContent form);
}

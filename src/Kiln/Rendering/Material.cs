namespace KilnEngine;

/// <summary>
/// How a surface looks: a shader name, named properties and keywords. "_Color" (white unless set) tints,
/// "_MainTex" is the main texture. Renderers share a material unless one asks for its own copy
/// (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material : KilnObject
{
    public const string ColorProperty = "_Color", MainTextureProperty = "_MainTex";
    public const int OpaqueQueue = 2000, TransparentQueue = 3000;

    readonly MaterialPropertySet m_props = new();
    readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    Shader? m_shader;

    public Material(string shaderName = "Standard")
    {
        Name = shaderName;
        ShaderName = shaderName;
        m_props.SetColor(ColorProperty, Color.white);
    }

    /// <summary>A copy of <paramref name="source"/>: its shader, properties, keywords and queue.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        ShaderName = source.ShaderName;
        RenderQueue = source.RenderQueue;
        m_shader = source.m_shader;
        m_props.CopyAll(source.m_props);
        m_keywords.UnionWith(source.m_keywords);
    }

    public string ShaderName { get; set; }

    /// <summary>The content shader that draws this material (null: the pass's plain one). Setting it names the material's shader.</summary>
    public Shader? Shader
    {
        get => m_shader;
        set { m_shader = value; if (value is not null) ShaderName = value.Name; }
    }

    /// <summary>Drawing order: below <see cref="TransparentQueue"/> opaque, front to back; from it on blended, back to front.</summary>
    public int RenderQueue { get; set; } = OpaqueQueue;

    public Color Color { get => m_props.GetColor(ColorProperty); set => m_props.SetColor(ColorProperty, value); }

    public Texture? MainTexture { get => m_props.GetTexture(MainTextureProperty); set => m_props.SetTexture(MainTextureProperty, value); }

    public MaterialProperties Properties => m_props;

    public void SetFloat(string name, float value) => m_props.SetFloat(name, value);
    public void SetInt(string name, int value) => m_props.SetInt(name, value);
    public void SetColor(string name, Color value) => m_props.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => m_props.SetVector(name, value);
    public void SetTexture(string name, Texture? value) => m_props.SetTexture(name, value);
    public float GetFloat(string name) => m_props.GetFloat(name);
    public int GetInt(string name) => m_props.GetInt(name);
    public Color GetColor(string name) => m_props.GetColor(name);
    public Vector4 GetVector(string name) => m_props.GetVector(name);
    public Texture? GetTexture(string name) => m_props.GetTexture(name);
    public bool HasProperty(string name) => m_props.HasProperty(name);

    public void EnableKeyword(string keyword) => m_keywords.Add(keyword);
    public void DisableKeyword(string keyword) => m_keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => m_keywords;

    protected override KilnObject CloneAsset() => new Material(this);

    sealed class MaterialPropertySet : MaterialProperties
    {
        public void CopyAll(MaterialProperties other) => CopyFrom(other);
    }
}

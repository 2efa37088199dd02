/*
 * Keeps five dictionaries, one per kind of value, keyed by exact, case-sensitive name. The
 * setters, Clear and CopyFrom all raise Revision, and a reader that caches derived data compares
 * that number instead of the contents. A renderer's override set is replaced by Clear followed by
 * CopyFrom, so Revision climbs by two for one replacement.
 */
namespace KilnEngine;

/// <summary>Named values of a material or of a renderer's overrides: floats, ints, colours, vectors, textures.</summary>
public class MaterialProperties
{
    /// <summary>
    /// Kinds do not exclude each other: SetInt and SetFloat with one name leave two entries. Code
    /// that writes to these dictionaries directly bypasses Revision and leaves caches stale.
    /// </summary>
    internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);

    /// <summary>
    /// These are live views, so later sets show through them; they are not snapshots.
    /// </summary>
    public IReadOnlyDictionary<string, float> FloatValues => Floats;
    public IReadOnlyDictionary<string, int> IntValues => Ints;
    public IReadOnlyDictionary<string, Color> ColorValues => Colors;
    public IReadOnlyDictionary<string, Vector4> VectorValues => Vectors;
    public IReadOnlyDictionary<string, Texture?> TextureValues => Textures;

    /// <summary>Bumped on every change, so renderers can cache what they derive.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Setting an equal value still raises Revision, because nothing is compared first.
    /// </summary>
    public void SetFloat(string name, float value) { Floats[name] = value; Revision++; }
    public void SetInt(string name, int value) { Ints[name] = value; Revision++; }
    public void SetColor(string name, Color value) { Colors[name] = value; Revision++; }
    public void SetVector(string name, Vector4 value) { Vectors[name] = value; Revision++; }
    public void SetTexture(string name, Texture? value) { Textures[name] = value; Revision++; }

    /// <summary>The value, or 0 / clear / null when the property was never set.</summary>
    public float GetFloat(string name) => Floats.GetValueOrDefault(name);
    public int GetInt(string name) => Ints.GetValueOrDefault(name);
    public Color GetColor(string name) => Colors.GetValueOrDefault(name);
    public Vector4 GetVector(string name) => Vectors.GetValueOrDefault(name);
    /// <summary>
    /// A destroyed texture reads as null here although its entry stays stored.
    /// </summary>
    public Texture? GetTexture(string name) => Textures.GetValueOrDefault(name) is { } t && KilnObject.IsAlive(t) ? t : null;

    public bool TryGetColor(string name, out Color value) => Colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => Floats.TryGetValue(name, out value);
    public bool TryGetInt(string name, out int value) => Ints.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => Vectors.TryGetValue(name, out value);
    /// <summary>
    /// The result tells whether the name is stored, not whether a texture is usable. For an entry
    /// that is null or destroyed it returns true with null, so Renderer.EffectiveTexture then
    /// yields null instead of falling back to the material's texture.
    /// </summary>
    public bool TryGetTexture(string name, out Texture? value)
    {
        var found = Textures.TryGetValue(name, out value);
        if (value is not null && !KilnObject.IsAlive(value)) value = null;
        return found;
    }

    public bool HasProperty(string name) =>
        Floats.ContainsKey(name) || Ints.ContainsKey(name) || Colors.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name);

    /// <summary>
    /// A texture entry set to null still counts, so such a set is not empty and
    /// Renderer.SetOverrides keeps it.
    /// </summary>
    public bool IsEmpty => Floats.Count + Ints.Count + Colors.Count + Vectors.Count + Textures.Count == 0;

    public void Clear()
    {
        Floats.Clear(); Ints.Clear(); Colors.Clear(); Vectors.Clear(); Textures.Clear();
        Revision++;
    }

    /// <summary>
    /// Merges: names in the other set overwrite, names only in this one stay. Callers wanting an
    /// exact copy clear first. Textures are copied as references, so both sets point to the same
    /// objects.
    /// </summary>
    protected void CopyFrom(MaterialProperties other)
    {
        foreach (var (k, v) in other.Floats) Floats[k] = v;
        foreach (var (k, v) in other.Ints) Ints[k] = v;
        foreach (var (k, v) in other.Colors) Colors[k] = v;
        foreach (var (k, v) in other.Vectors) Vectors[k] = v;
        foreach (var (k, v) in other.Textures) Textures[k] = v;
        Revision++;
    }
}

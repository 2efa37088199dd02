using System.Text.Json;

namespace KilnEngine;

/// <summary>
/// Sprites cut from one texture. Stored as JSON: {"texture": key, "sprites": [{"name", "rect": [x,y,w,h], "border": [l,b,r,t]}]},
/// the texture referenced by its content key and resolved by whoever loads the atlas.
/// </summary>
public sealed class SpriteAtlas : KilnObject
{
    readonly Dictionary<string, Sprite> m_sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        foreach (var s in sprites) m_sprites[s.Name] = s;
    }

    public Texture2D Texture { get; }

    public int SpriteCount => m_sprites.Count;

    public IReadOnlyCollection<string> SpriteNames => m_sprites.Keys;

    /// <summary>The sprite named <paramref name="name"/> (a "(Clone)" suffix is ignored), or null.</summary>
    public Sprite? GetSprite(string name) =>
        m_sprites.TryGetValue(name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^7] : name, out var s) ? s : null;

    public Sprite[] GetSprites() => m_sprites.Values.ToArray();

    /// <summary>Reads an atlas document; <paramref name="textureOf"/> turns the texture key into the texture.</summary>
    public static SpriteAtlas FromJson(string name, string json, Func<string, Texture2D?> textureOf)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var key = root.GetProperty("texture").GetString() ?? "";
            var texture = textureOf(key) ?? throw new InvalidDataException($"Failed to read sprite atlas '{name}': its texture '{key}' is missing.");
            var sprites = new List<Sprite>();
            if (root.TryGetProperty("sprites", out var list))
                foreach (var s in list.EnumerateArray())
                {
                    var r = s.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                    if (r.Length != 4) throw new InvalidDataException($"Failed to read sprite atlas '{name}': a rect needs 4 numbers.");
                    var border = Insets.zero;
                    if (s.TryGetProperty("border", out var b) && b.EnumerateArray().Select(v => v.GetSingle()).ToArray() is { Length: 4 } bs)
                        border = new Insets(bs[0], bs[1], bs[2], bs[3]);
                    sprites.Add(new Sprite(s.GetProperty("name").GetString() ?? "", texture, new Rect(r[0], r[1], r[2], r[3]), border));
                }
            return new SpriteAtlas(name, texture, sprites);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"Failed to read sprite atlas '{name}': {e.Message}", e);
        }
    }
}

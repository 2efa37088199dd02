using System.Runtime.CompilerServices;

namespace KilnEngine;

/// <summary>
/// Turns a loaded asset into the type a field asks for when the file gives another: a picture referenced
/// where a sprite is wanted becomes the sprite covering the whole picture (one per texture).
/// Asset resolvers call <see cref="As"/>.
/// </summary>
public static class AssetConversions
{
    static readonly ConditionalWeakTable<Texture2D, Sprite> s_sprites = new();

    /// <summary><paramref name="asset"/> as <paramref name="wanted"/>, converted when it can be; null otherwise.</summary>
    public static object? As(object? asset, Type wanted)
    {
        if (asset is null || wanted.IsInstanceOfType(asset)) return asset;
        if (wanted == typeof(Sprite) && asset is Texture2D texture)
        {
            var sprite = s_sprites.GetValue(texture, t => Sprite.Whole(t));
            if (AssetKeys.KeyOf(texture) is { } key) AssetKeys.Remember(sprite, key);
            return sprite;
        }
        return null;
    }
}

using System.Runtime.CompilerServices;

namespace KilnEngine;

/// <summary>
/// Remembers the key an asset was loaded under, so that a document writer can refer to it again.
/// Loaders call <see cref="Remember"/>; nothing keeps an asset alive through this table.
/// </summary>
public static class AssetKeys
{
    static readonly ConditionalWeakTable<object, string> s_keys = new();

    public static void Remember(object asset, string key) => s_keys.AddOrUpdate(asset, key);

    public static string? KeyOf(object asset) => s_keys.TryGetValue(asset, out var key) ? key : null;
}

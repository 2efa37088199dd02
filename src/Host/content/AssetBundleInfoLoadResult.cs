/*
 * Holds a load's progress for polling; the constructor gives its creator a delegate to the private
 * UpdateProperty, the one way to change the values afterwards. LoadAsyncEx keeps that delegate and
 * shares only the object.
 */
using KilnEngine.Lodestow;

namespace Common.Utils;

/// <summary>Progress of one asynchronous bundle load with its dependencies; read-only to everyone but the loader.</summary>
public class AssetBundleInfoLoadResult
{
    float m_progress;
    bool m_isDone;
    readonly uint m_totalCount;
    uint m_loadedCount;
    ContentBundle? m_assetBundle;

    public AssetBundleInfoLoadResult(uint totalCount, out UpdateAssetBundleInfoLoadResult ur)
    {
        m_totalCount = totalCount;
        ur = UpdateProperty;
    }

    public float Progress => m_progress;

    public bool IsDone => m_isDone;

    public uint TotalCount => m_totalCount;

    public uint LoadedCount => m_loadedCount;

    public ContentBundle? AssetBundle => m_assetBundle;

    /// <summary>
    /// Replaces all four values together, so a caller must pass again whatever should stay the
    /// same.
    /// </summary>
    void UpdateProperty(float progress, uint loadedCount, bool isDone, ContentBundle? assetBundle)
    {
        m_progress = progress;
        m_loadedCount = loadedCount;
        m_isDone = isDone;
        m_assetBundle = assetBundle;
    }
}

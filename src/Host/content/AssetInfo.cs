using System.Collections;
using KilnEngine;

namespace Common.Utils;

/// <summary>
/// A record of the legacy load path: loads one asset by path from the plain bundles or, failing that, from the
/// package resources, and keeps it for the life of the process.
/// </summary>
public class AssetInfo
{
    const string ResourcesFolder = "Resources/";

    KilnObject? m_object;
    bool m_bIsLoading;

    public string Path { get; set; } = "";

    public int RefCount { get; set; }

    public bool IsValid => m_object;

    public bool IsLoading => m_bIsLoading;

    public bool IsDone => IsValid && !m_bIsLoading;

    public KilnObject? AssetObject
    {
        get
        {
            if (!IsValid && !IsLoading) ResourcesLoad();
            return m_object;
        }
    }

    /// <summary>Synchronous load; a path under "Resources/" goes straight to the package resources. Never throws.</summary>
    public void ResourcesLoad()
    {
        try
        {
            m_bIsLoading = true;
            if (Path.Contains(ResourcesFolder, StringComparison.Ordinal)) Path = Path.Replace(ResourcesFolder, "", StringComparison.Ordinal);
            else m_object = AssetsBundleManager.Instance.LoadAssetSync(Path);
            if (!m_object) m_object = PackageResources.Load(Path) as KilnObject;
            m_bIsLoading = false;
        }
        catch (Exception e)
        {
            m_bIsLoading = false;
            Log.Error("{0}", e.Message);
        }
    }

    public IEnumerator GetCoroutineObject(Action<KilnObject?>? loaded)
    {
        if (!IsValid && !IsLoading)
        {
            ResourcesLoad();
            yield return null;
        }
        loaded?.Invoke(m_object);
    }

    public IEnumerator GetAsyncObject(Action<KilnObject?>? loaded, Action<float>? progress = null)
    {
        if (m_object) { loaded?.Invoke(m_object); yield break; }
        m_bIsLoading = true;
        bool bundleStageDone = false;
        try
        {
            var record = AssetsBundleManager.Instance.LoadAssetAsync(Path, obj => { m_object = obj; bundleStageDone = true; }, p => progress?.Invoke(p));
            if (record is null) bundleStageDone = true;
        }
        catch (Exception e)
        {
            Log.Error("{0}", e.Message);
            bundleStageDone = true;
        }
        while (!bundleStageDone) yield return null;
        if (m_object)
        {
            loaded?.Invoke(m_object);
            m_bIsLoading = false;
            yield break;
        }
        // Package resources load at once; the request is done in the first frame.
        var asset = PackageResources.Load(Path) as KilnObject;
        progress?.Invoke(1f);
        m_object = asset;
        m_bIsLoading = false;
        loaded?.Invoke(asset);
    }
}

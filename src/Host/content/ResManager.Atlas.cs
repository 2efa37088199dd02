/*
 * Supplies sprite atlases to the engine and to direct callers. A request from the engine's
 * AtlasRequested event passes through OnAtlasRequested to LoadSpriteAtlas, which picks the normal
 * or low-quality key and loads it within the call or through a handle, depending on Sync. The
 * choice rests on the shared threshold m_lowSpriteAtlasQualityLevel and on what the registered
 * catalogs contain.
 */
using System.Collections;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Utils;

public partial class ResManager
{
    public const string SpriteAtlasKeyFormat = "Assets/Res/SpriteAltas/{0}.spriteatlas";
    public const string LowQualitySuffix = "_LOW";

    public int LowQualityAtlasQualityLevel
    {
        get => m_lowSpriteAtlasQualityLevel;
        set => m_lowSpriteAtlasQualityLevel = value;
    }

    /// <summary>Answers the engine's atlas requests; every call adds one more subscription.</summary>
    public void RegisterSpriteAtlasHandler() => SpriteAtlasManager.AtlasRequested += OnAtlasRequested;

    void OnAtlasRequested(string _atlasName, Action<SpriteAtlas?> _action)
    {
        Log.Info("Resources Request Load Atlas Name :" + _atlasName);
        LoadSpriteAtlas(_action, _atlasName);
    }

    /// <summary>Loads the atlas (its low-quality variant on low quality levels when there is one) and hands it to <paramref name="_action"/>.</summary>
    public void LoadSpriteAtlas(Action<SpriteAtlas?>? _action, string _atlasName)
    {
        var key = string.Format(SpriteAtlasKeyFormat, GetSpriteAtlasName(_atlasName, QualitySettings.GetQualityLevel()));
        // In Sync mode the callback has run by the time this method returns; otherwise it runs
        // with the handle's result, which is null when that is not a SpriteAtlas.
        if (Sync)
        {
            var atlas = ALoadSyncEx<SpriteAtlas>(key);
            _action?.Invoke(atlas);
            return;
        }
        LuaAPI_ALoadSync(key, _atlasName, handle => _action?.Invoke(handle.Result as SpriteAtlas));
    }

    /// <summary>
    /// Loads the atlas under the name as given, without the low-quality choice. Nothing starts
    /// until the coroutine is first advanced, and its single yield does not check whether the load
    /// has finished.
    /// </summary>
    public IEnumerator PreloadSpriteAltas(string _atlasName)
    {
        Log.Info("Call PreloadSpriteAltas: " + _atlasName);
        LuaAPI_ALoadSync(string.Format(SpriteAtlasKeyFormat, _atlasName), _atlasName, null);
        yield return null;
    }

    string GetSpriteAtlasName(string _atlasName, int qualityLevel)
    {
        var result = _atlasName;
        // The threshold is inclusive: with a threshold of 1, levels 0 and 1 ask for "ui_LOW" in
        // place of "ui", while level 2 keeps "ui". If no catalog has the low key, the normal name
        // stays.
        if (m_lowSpriteAtlasQualityLevel >= qualityLevel)
        {
            var low = _atlasName + LowQualitySuffix;
            var lowKey = string.Format(SpriteAtlasKeyFormat, low);
            bool exists = AssetExists(lowKey);
            Log.Info((exists ? "GetSpriteAtlasName exist: " : "GetSpriteAtlasName exist not: ") + lowKey);
            if (exists) result = low;
        }
        Log.Info("GetSpriteAtlasName " + m_lowSpriteAtlasQualityLevel + "#" + result);
        return result;
    }

    /// <summary>True when a registered catalog has locations for <paramref name="key"/>, of any type.</summary>
    public static bool AssetExists(object key)
    {
        foreach (var locator in ContentSystem.ResourceLocators)
            if (locator.Locate(key, null, out var list) && list.Count > 0) return true;
        return false;
    }

    public void SetLowSpriteAtlasQualityLevel(int level) => m_lowSpriteAtlasQualityLevel = level;
}

/*
 * Loads assets by path through AssetInfo records, with variants that load within the call, in a
 * coroutine or asynchronously, and that may also instantiate the result. All of them obtain their
 * record from GetAssetInfo, which keeps one per path in _dicAssetInfo, so repeated requests share
 * the loaded object.
 */
using KilnEngine;

namespace Common.Utils;

public partial class ResManager
{
    /// <summary>
    /// Each request raises the record's RefCount. For a null or empty path the callback gets null
    /// here and no record is returned, so the callers must not start a load, which would need one.
    /// </summary>
    AssetInfo? GetAssetInfo(string? _path, Action<KilnObject?>? _loaded = null)
    {
        if (string.IsNullOrEmpty(_path))
        {
            Log.Error("[GetAssetInfo Error]null _path name!!!");
            _loaded?.Invoke(null);
            return null;
        }
        // The key stays the path as requested, even though AssetInfo.ResourcesLoad may strip
        // "Resources/" from the record's own Path.
        if (!_dicAssetInfo.TryGetValue(_path, out var info)) _dicAssetInfo[_path] = info = new AssetInfo { Path = _path };
        info.RefCount++;
        return info;
    }

    /// <summary>
    /// AssetObject loads within the call on first use. While an asynchronous load of the same path
    /// is running it starts no second one and returns what the record holds so far, which may be
    /// null.
    /// </summary>
    public KilnObject? Load(string _path) => GetAssetInfo(_path)?.AssetObject;

    public KilnObject? Load(string _path, out AssetInfo? _outAssetInfo)
    {
        _outAssetInfo = GetAssetInfo(_path);
        return _outAssetInfo?.AssetObject;
    }

    public void LoadCoroutine(string _path, Action<KilnObject?>? _loaded) => LoadCoroutine(_path, _loaded, out _);

    public void LoadCoroutine(string _path, Action<KilnObject?>? _loaded, out AssetInfo? _outAssetInfo)
    {
        _outAssetInfo = GetAssetInfo(_path, _loaded);
        if (_outAssetInfo is not null) CoroutineController.Instance.StartTask(_outAssetInfo.GetCoroutineObject(_loaded));
    }

    public void LoadAsync(string _path, Action<KilnObject?>? _loaded) => LoadAsync(_path, _loaded, null, out _);

    public void LoadAsync(string _path, Action<KilnObject?>? _loaded, Action<float>? _progress) => LoadAsync(_path, _loaded, _progress, out _);

    public void LoadAsync(string _path, Action<KilnObject?>? _loaded, Action<float>? _progress, out AssetInfo? _outAssetInfo)
    {
        _outAssetInfo = GetAssetInfo(_path, _loaded);
        if (_outAssetInfo is not null) CoroutineController.Instance.StartTask(_outAssetInfo.GetAsyncObject(_loaded, _progress));
    }

    public KilnObject? LoadInstantiate(string _path) => Instantiate(Load(_path));

    /// <summary>
    /// The cast throws InvalidCastException when the loaded object is not a T; a null result passes
    /// through and is logged by Instantiate.
    /// </summary>
    public T? LoadInstantiate<T>(string _path) where T : KilnObject => Instantiate((T?)Load(_path));

    public void LoadCoroutineInstantiate<T>(string _path, Action<T?>? _loaded) where T : KilnObject =>
        LoadCoroutine(_path, obj => Instantiate((T?)obj, _loaded));

    public void LoadAsyncInstantiate<T>(string _path, Action<T?>? _loaded, Action<float>? _progress = null) where T : KilnObject =>
        LoadAsync(_path, obj => Instantiate((T?)obj, _loaded), _progress);

    T? Instantiate<T>(T? obj, Action<T?>? loaded = null) where T : KilnObject
    {
        if (!obj)
        {
            Log.Error("Error: null Instantiate _obj");
            return null;
        }
        var clone = KilnObject.Instantiate(obj!);
        if (!clone)
        {
            Log.Error("Error: null Instantiate _retObj");
            return null;
        }
        // Reached only with a usable clone; the failures above are logged and return null without
        // calling loaded.
        loaded?.Invoke(clone);
        return clone;
    }
}

using Common.Extend;
using KilnEngine;

namespace Common.Utils;

public partial class ResManager
{
    /// <summary>The asset of <paramref name="key"/> within the call (filed under the key itself), or default when no catalog has it.</summary>
    public T? ALoadSyncEx<T>(object key) => LodestowEx.LoadAsset<T>(key, CreateReference);

    /// <summary>A new instance of the template of <paramref name="key"/> within the call (filed under the key), or null.</summary>
    public Node? AInstantiateSyncEx(object key, Transform? parent = null, bool instantiateInWorldSpace = false) =>
        LodestowEx.Instantiate(key, parent, instantiateInWorldSpace, CreateReference);
}

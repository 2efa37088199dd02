using KilnEngine.Lodestow;

namespace Common.Extend;

/// <summary>Loads an asset out of its (already opened) bundle within the call.</summary>
public class SyncBundledAssetProvider : BundledAssetProvider
{
    public override void Provide(ProvideHandle handle) => new InternalOp().Start(handle);

    /// <summary>One load: the first bundle among the dependency results, the asset named by the internal id.</summary>
    class InternalOp
    {
        public void Start(ProvideHandle handle) => LoadNow(handle);
    }
}

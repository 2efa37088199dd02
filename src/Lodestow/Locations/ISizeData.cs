namespace KilnEngine.Lodestow;

/// <summary>Location data that knows how many bytes are still to download for its location.</summary>
public interface ISizeData
{
    long ComputeSize(IResourceLocation location);
}

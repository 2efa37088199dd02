namespace Common.Utils;

/// <summary>What a caller polls each frame about a download batch; without a batch nothing is done.</summary>
public readonly struct DownloadResult(Downloader? downloader)
{
    readonly Downloader? m_Downloader = downloader;

    public bool IsDone => m_Downloader is not null && m_Downloader.DoneCount >= m_Downloader.TotalCount;

    public bool IsSuccess => IsDone && m_Downloader!.FailedCount <= 0;

    public ulong TotalSize => m_Downloader?.TotalSize ?? 0;

    public ulong CurrentSize => m_Downloader?.CurrentSize ?? 0;

    /// <summary>CurrentSize / TotalSize as floats, unclamped (NaN for an empty batch).</summary>
    public float Percent => (float)CurrentSize / TotalSize;
}

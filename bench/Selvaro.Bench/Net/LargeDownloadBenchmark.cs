/*
 * Makes each side download 100 MB in every round.
 */
namespace Selvaro.Bench.Net;

/// <summary>50 files of 2 MB.</summary>
public class LargeDownloadBenchmark : DownloadBenchmark
{
    protected override int Count => 50;

    protected override int Size => 2 * 1024 * 1024;
}

namespace Selvaro.Bench.Net;

/// <summary>500 files of 8 KB.</summary>
public class SmallDownloadBenchmark : DownloadBenchmark
{
    protected override int Count => 500;

    protected override int Size => 8 * 1024;
}

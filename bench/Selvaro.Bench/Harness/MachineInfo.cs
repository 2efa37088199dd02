using System.Globalization;
using System.Runtime.InteropServices;

namespace Selvaro.Bench.Harness;

/// <summary>The machine a run measured on: what a reader needs to weigh its figures.</summary>
public sealed record MachineInfo(int Cores, long MemoryBytes, double[] LoadAverage, string Runtime, string Os)
{
    public static MachineInfo Now() => new(
        Environment.ProcessorCount,
        GC.GetGCMemoryInfo().TotalAvailableMemoryBytes,
        LoadAverages(),
        RuntimeInformation.FrameworkDescription,
        RuntimeInformation.OSDescription);

    /// <summary>The 1, 5 and 15 minute load averages; empty where the system does not give them.</summary>
    static double[] LoadAverages()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ').Take(3)
                .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
    }
}

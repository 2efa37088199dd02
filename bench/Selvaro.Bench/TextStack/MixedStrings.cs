namespace Selvaro.Bench.TextStack;

/// <summary>Short labels of mixed scripts, all distinct: Latin, Persian with digits, Chinese with Latin, a Latin size inside Persian.</summary>
public static class MixedStrings
{
    public static string At(int i) => (i % 4) switch
    {
        0 => $"Unit {i:000} ready",
        1 => $"واحد {i} آماده است",
        2 => $"部队 {i} 就绪 OK",
        _ => $"حجم دانلود: {i / 100.0:0.00}MB",
    };
}

namespace KilnEngine;

/// <summary>Frame time: scaled and unscaled delta and totals, frame count, real time since start.</summary>
public static class FrameClock
{
    static readonly System.Diagnostics.Stopwatch s_real = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds of the current frame, multiplied by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started (at the start of the current frame).</summary>
    public static float Time { get; private set; }

    public static float UnscaledTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    public static int FrameCount { get; private set; }

    public static float RealtimeSinceStartup => (float)s_real.Elapsed.TotalSeconds;

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = Time = UnscaledTime = 0f;
        FrameCount = 0;
        TimeScale = 1f;
    }
}

using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Selvaro.Bench;

/// <summary>CPU time of drawing work inside real frames of an open raylib window.</summary>
public static class FrameTimer
{
    /// <summary>Median seconds per frame from the start of <paramref name="frame"/> to the flushed batch, after a warm-up.</summary>
    public static double MedianSeconds(Action frame, int warmUp, int frames)
    {
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < warmUp + frames; f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            sw.Restart();
            frame();
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            RL.EndDrawing();
            if (f >= warmUp) times.Add(sw.Elapsed.TotalSeconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}

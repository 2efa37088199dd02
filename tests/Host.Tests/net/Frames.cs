using KilnEngine;

namespace Host.Tests.Net;

/// <summary>Drives the headless frame loop while a test waits on work finishing on other threads.</summary>
public static class Frames
{
    /// <summary>Steps frames until <paramref name="done"/> holds and returns how many ran; fails only after a generous time.</summary>
    public static int Until(Func<bool> done, double seconds = 90)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Condition not met within {seconds} s ({frames} frames).");
            Engine.Loop.Step(1f / 60f);
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }
}

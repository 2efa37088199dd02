using KilnEngine;

namespace Kiln.Tests;

/// <summary>Drives the headless frame loop while a test waits on work finishing elsewhere.</summary>
public static class Frames
{
    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous time so a slow machine still passes.</summary>
    public static void Until(Func<bool> done, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Condition not met within {seconds} s.");
            Engine.Loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }
}

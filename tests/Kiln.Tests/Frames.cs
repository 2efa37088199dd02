using KilnEngine;

namespace Kiln.Tests;

/// <summary>Drives the headless frame loop while a test waits on work finishing elsewhere.</summary>
public static class Frames
{
    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous time so a slow machine still passes.</summary>
    public static void Until(Func<bool> done, double seconds = 60) => Engine.Loop.StepUntil(done, TimeSpan.FromSeconds(seconds));
}

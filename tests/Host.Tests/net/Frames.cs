using KilnEngine;

namespace Host.Tests.Net;

/// <summary>Drives the headless frame loop while a test waits on work finishing on other threads.</summary>
public static class Frames
{
    /// <summary>Steps frames until <paramref name="done"/> holds and returns how many ran; fails only after a generous time.</summary>
    public static int Until(Func<bool> done, double seconds = 90) => Engine.Loop.StepUntil(done, TimeSpan.FromSeconds(seconds));
}

using System.Collections;
using System.Diagnostics;
using KilnEngine;

namespace Game;

/// <summary>
/// Debug-level lines of where start-up spends its frames: each traced step of the launcher's flow logs its first and
/// last frame and its milliseconds ("Start-up step 'NAME': frames A..B (N), M ms, ends T ms after process start").
/// A step that spans more frames than the waits it asks for is waiting on something else. Off below debug level.
/// </summary>
internal static class StartupTrace
{
    static long s_processStart;

    /// <summary>Runs <paramref name="body"/> as a nested task step and logs its span once it ended.</summary>
    public static IEnumerator Step(string name, IEnumerator body)
    {
        if (!Log.IsDebugEnabled)
        {
            yield return body;
            yield break;
        }
        int frame = FrameClock.FrameCount;
        long start = Stopwatch.GetTimestamp();
        yield return body;
        Ended(name, frame, start);
    }

    /// <summary>A step that is not a task (a callback, or work that another task awaits): call at its start, dispose at its end.</summary>
    public static Span Begin(string name) => new(name, FrameClock.FrameCount, Log.IsDebugEnabled ? Stopwatch.GetTimestamp() : 0);

    /// <summary>One instant of the flow, with its frame.</summary>
    public static void Mark(string name)
    {
        if (Log.IsDebugEnabled) Log.Debug("Start-up mark '{0}': frame {1}, {2:F0} ms after process start", name, FrameClock.FrameCount, SinceProcessStart());
    }

    internal static void Ended(string name, int firstFrame, long start)
    {
        if (!Log.IsDebugEnabled) return;
        int last = FrameClock.FrameCount;
        Log.Debug("Start-up step '{0}': frames {1}..{2} ({3}), {4:F1} ms, ends {5:F0} ms after process start",
            name, firstFrame, last, last - firstFrame + 1, Stopwatch.GetElapsedTime(start).TotalMilliseconds, SinceProcessStart());
    }

    static double SinceProcessStart()
    {
        if (s_processStart == 0)
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            s_processStart = Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        return Stopwatch.GetElapsedTime(s_processStart).TotalMilliseconds;
    }

    /// <summary>The open span of <see cref="Begin"/>.</summary>
    public readonly struct Span(string name, int firstFrame, long start) : IDisposable
    {
        public void Dispose()
        {
            if (start != 0) Ended(name, firstFrame, start);
        }
    }
}

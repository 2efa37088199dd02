using System.Diagnostics;
using KilnEngine;

namespace Selvaro.App;

/// <summary>
/// Quits the app once the first frame drawn after a given log line has run, logging how long after process start
/// that was. Start-up measurements wait for this line instead of guessing with sleeps.
/// </summary>
public sealed class FirstFrameMark
{
    public const string PREFIX = "First frame after";

    readonly string m_line;
    volatile bool m_seen;

    FirstFrameMark(string line) => m_line = line;

    /// <summary>Watches the log for <paramref name="line"/> from now on; null when there is no line to watch for.</summary>
    public static FirstFrameMark? Watch(string? line)
    {
        if (string.IsNullOrEmpty(line)) return null;
        var mark = new FirstFrameMark(line);
        Log.Message += mark.OnMessage;
        return mark;
    }

    /// <summary>Starts marking frames; call once the renderer is attached, so the mark follows the drawing.</summary>
    public void Arm() => Engine.Loop.Render += OnRender;

    void OnMessage(LogEntry entry)
    {
        if (!m_seen && entry.Message.Contains(m_line, StringComparison.Ordinal)) m_seen = true;
    }

    void OnRender()
    {
        if (!m_seen) return;
        Log.Message -= OnMessage;
        Engine.Loop.Render -= OnRender;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info("{0} '{1}' done: frame {2}, {3:F0} ms after process start", PREFIX, m_line, FrameClock.FrameCount, sinceStart.TotalMilliseconds);
        Application.Quit();
    }
}

/*
 * Records the entries raised by Log.Message from construction until Dispose, so tests can assert
 * on them; a lock guards the list in case entries arrive from other threads.
 */
using KilnEngine;

namespace Host.Tests.Net;

/// <summary>Collects log entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> m_entries = new();

    public LogCapture() => Log.Message += OnMessage;

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while entries are still being added.
    /// </summary>
    public LogEntry[] Entries
    {
        get { lock (m_entries) return m_entries.ToArray(); }
    }

    public bool Has(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text));

    void OnMessage(LogEntry e)
    {
        lock (m_entries) m_entries.Add(e);
    }

    public void Dispose() => Log.Message -= OnMessage;
}

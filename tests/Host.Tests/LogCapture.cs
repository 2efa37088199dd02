/*
 * Subscribes to the engine's static log on construction and unsubscribes on Dispose, so tests can
 * assert on what was logged in between.
 */
using KilnEngine;

namespace Host.Tests;

/// <summary>Collects the engine log's entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> m_entries = new();

    public LogCapture()
    {
        Log.Enabled = true;
        Log.Message += Add;
    }

    void Add(LogEntry e) { lock (m_entries) m_entries.Add(e); }

    /// <summary>
    /// Copies under the lock, so enumerating the result cannot collide with an entry arriving
    /// meanwhile.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (m_entries) return m_entries.ToArray(); } }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose() => Log.Message -= Add;
}

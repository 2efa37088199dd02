using KilnEngine;

namespace Common.Utils;

/// <summary>
/// Logs script errors as "Lua exception : {0}\n {1}", but an error raised again and again (a broken "Update" raises
/// every frame) only its first <see cref="LoggedInFull"/> times; after that its repeats are counted and written once a
/// minute as "... repeated N times in the last minute", so a broken hook cannot fill the disk. Identical means the same
/// message and traceback. Main thread only; <see cref="Flush"/> (each frame) writes counts that are due.
/// </summary>
public sealed class RepeatedErrorLog
{
    public const int LoggedInFull = 5;
    const int MaxTracked = 256;
    static readonly TimeSpan s_window = TimeSpan.FromMinutes(1);

    readonly TimeProvider m_time;
    readonly Dictionary<(string Message, string Stack), Entry> m_entries = [];

    sealed class Entry
    {
        public int Count;
        public int Repeats;
        public DateTimeOffset WindowStart;
        public DateTimeOffset LastSeen;
    }

    public RepeatedErrorLog(TimeProvider? time = null) => m_time = time ?? TimeProvider.System;

    /// <summary>Logs or counts one error.</summary>
    public void Report(string message, string stack)
    {
        var now = m_time.GetUtcNow();
        var key = (message, stack);
        if (!m_entries.TryGetValue(key, out var e))
        {
            if (m_entries.Count >= MaxTracked) Flush(force: true);
            m_entries[key] = e = new Entry { WindowStart = now };
        }
        e.LastSeen = now;
        if (++e.Count <= LoggedInFull)
        {
            Log.Error("Lua exception : {0}\n {1}", message, stack);
            return;
        }
        if (e.Repeats == 0) e.WindowStart = now;
        e.Repeats++;
        if (now - e.WindowStart >= s_window) WriteRepeats(message, e, now);
    }

    /// <summary>Writes the counts whose minute is over, and forgets errors not seen for a minute.</summary>
    public void Flush() => Flush(force: false);

    void Flush(bool force)
    {
        if (m_entries.Count == 0) return;
        var now = m_time.GetUtcNow();
        List<(string, string)>? idle = null;
        foreach (var (key, e) in m_entries)
        {
            if (e.Repeats > 0 && (force || now - e.WindowStart >= s_window)) WriteRepeats(key.Message, e, now);
            if (force || now - e.LastSeen >= s_window) (idle ??= []).Add(key);
        }
        if (idle is not null)
            foreach (var key in idle)
                m_entries.Remove(key);
    }

    static void WriteRepeats(string message, Entry e, DateTimeOffset now)
    {
        Log.Error("Lua exception : {0}\n ... repeated {1} times in the last minute", message, e.Repeats);
        e.Repeats = 0;
        e.WindowStart = now;
    }
}

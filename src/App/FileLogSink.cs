/*
 * Subscribes to the engine log on construction and writes each entry to one file until disposal,
 * with one lock shared by writing and closing so that entries from different threads do not mix.
 */
using KilnEngine;

namespace Selvaro.App;

/// <summary>Writes every log entry to a file, one line each (stack traces of warnings and errors indented below).</summary>
public sealed class FileLogSink : IDisposable
{
    readonly StreamWriter m_writer;
    readonly object m_gate = new();

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // Create empties a log already at this path, Read sharing lets another program follow the
        // file, and AutoFlush passes each line on at once.
        m_writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        Log.Message += Write;
    }

    public string Path { get; }

    void Write(LogEntry entry)
    {
        lock (m_gate)
        {
            m_writer.WriteLine(ConsoleLogSink.Format(entry));
            if (entry.Level >= LogLevel.Warning && entry.StackTrace.Length > 0)
                foreach (var line in entry.StackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries)) m_writer.WriteLine("    " + line.TrimEnd());
        }
    }

    public void Dispose()
    {
        Log.Message -= Write;
        lock (m_gate) m_writer.Dispose();
    }
}

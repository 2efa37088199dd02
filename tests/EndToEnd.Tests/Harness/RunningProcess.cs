using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// A child process whose output lines are collected, so that a test can wait for a line instead of sleeping.
/// Disposing kills the whole process tree.
/// </summary>
public sealed class RunningProcess : IDisposable
{
    readonly Process m_process;
    readonly ConcurrentQueue<string> m_lines = new();
    readonly SemaphoreSlim m_newLine = new(0);

    public RunningProcess(string fileName, IEnumerable<string> args, IDictionary<string, string>? env = null, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) info.Environment[k] = v;
        m_process = new Process { StartInfo = info, EnableRaisingEvents = true };
        m_process.OutputDataReceived += (_, e) => Add(e.Data);
        m_process.ErrorDataReceived += (_, e) => Add(e.Data);
        if (!m_process.Start()) throw new InvalidOperationException($"Failed to start '{fileName}'.");
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
        Name = Path.GetFileName(fileName);
    }

    public string Name { get; }

    public int Id => m_process.Id;

    public bool HasExited => m_process.HasExited;

    public int ExitCode => m_process.ExitCode;

    public IReadOnlyList<string> Lines => m_lines.ToArray();

    public string Output => string.Join("\n", m_lines);

    void Add(string? line)
    {
        if (line is null) return;
        m_lines.Enqueue(line);
        m_newLine.Release();
    }

    /// <summary>
    /// Waits until a line matching <paramref name="pattern"/> appears at or after line <paramref name="fromLine"/>
    /// (pass <c>Lines.Count</c> to wait for a new one); fails with the output so far on time-out or exit.
    /// </summary>
    public string WaitForLine(string pattern, TimeSpan? timeout = null, int fromLine = 0)
    {
        var regex = new Regex(pattern);
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(90));
        int seen = fromLine;
        while (true)
        {
            var lines = m_lines.ToArray();
            for (; seen < lines.Length; seen++)
                if (regex.IsMatch(lines[seen])) return lines[seen];
            if (m_process.HasExited && m_lines.Count == seen)
            {
                m_process.WaitForExit();
                if (m_lines.Count == seen)
                    throw new TimeoutException($"{Name} exited ({m_process.ExitCode}) before printing /{pattern}/. Output:\n{Tail()}");
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"{Name} did not print /{pattern}/ in time. Output:\n{Tail()}");
            m_newLine.Wait(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }

    /// <summary>Waits for the process to end and then for the rest of its output (a timed wait alone does not drain it).</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!m_process.WaitForExit(timeout)) return false;
        m_process.WaitForExit();
        return true;
    }

    public string Tail(int lines = 80) => string.Join("\n", m_lines.ToArray().TakeLast(lines));

    public void Dispose()
    {
        try { if (!m_process.HasExited) m_process.Kill(entireProcessTree: true); m_process.WaitForExit(10000); }
        catch (InvalidOperationException) { }
        m_process.Dispose();
    }
}

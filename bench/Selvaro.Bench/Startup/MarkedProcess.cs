/*
 * Starts a child process with both output streams redirected and measures how long it takes to
 * print a marker. OnLine runs on background threads as lines arrive and signals the first match,
 * while the calling thread waits for that signal, an early exit or the timeout. The child is
 * expected to end by itself after the marker.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Selvaro.Bench.Startup;

/// <summary>Times a child process from its start to the first output line containing a marker, then lets it end.</summary>
public static class MarkedProcess
{
    static readonly TimeSpan MarkTimeout = TimeSpan.FromMinutes(2);
    static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Milliseconds from <see cref="Process.Start()"/> to the marker line on standard output or error, and the line.</summary>
    public static (double Milliseconds, string Line) TimeToLine(ProcessStartInfo start, string marker)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var lines = new ConcurrentQueue<string>();
        using var seen = new ManualResetEventSlim();
        long markedAt = 0;
        string markLine = "";
        void OnLine(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            if (!seen.IsSet && e.Data.Contains(marker, StringComparison.Ordinal))
            {
                // Time and line are written before the event is set, so the waiting thread finds
                // both once it wakes.
                markedAt = Stopwatch.GetTimestamp();
                markLine = e.Data;
                seen.Set();
            }
            lines.Enqueue(e.Data);
            // Keeps about the last 40 lines, for the message of a failure.
            if (lines.Count > 40) lines.TryDequeue(out _);
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        // Taken before Start, so the cost of creating the process counts.
        long startedAt = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            while (!seen.Wait(100))
            {
                // Output may still be in the pipe when the process has exited, so the marker gets
                // one more second to arrive.
                if (process.HasExited && !seen.Wait(1000))
                    throw Failure(start, $"it exited with code {process.ExitCode} before printing '{marker}'", lines);
                if (Stopwatch.GetElapsedTime(startedAt) > MarkTimeout)
                    throw Failure(start, $"no '{marker}' within {MarkTimeout.TotalSeconds:F0} s", lines);
            }
            // Uses the time stamped in OnLine, so a late wake-up here adds nothing to the result.
            return (Stopwatch.GetElapsedTime(startedAt, markedAt).TotalMilliseconds, markLine);
        }
        finally
        {
            // Also reached after a failure, so a hung child gets 30 seconds more before its whole
            // process tree is killed.
            if (!process.WaitForExit(ExitTimeout)) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    static InvalidOperationException Failure(ProcessStartInfo start, string reason, IEnumerable<string> lines) =>
        new($"Failed to time '{start.FileName}': {reason}. Last output:\n{string.Join('\n', lines)}");
}

using System.Diagnostics;
using System.Globalization;

namespace KilnEngine;

/// <summary>
/// The engine log: levels debug, info, warning and error, positional placeholders {0} {1}, and subscribers
/// (console, file, the host's error relay). With <see cref="Enabled"/> false nothing is written or raised; entries
/// below <see cref="MinimumLevel"/> (by default debug ones) are dropped.
/// </summary>
public static class Log
{
    static readonly object s_gate = new();

    public static bool Enabled { get; set; } = true;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static bool IsDebugEnabled => Enabled && MinimumLevel <= LogLevel.Debug;

    /// <summary>True when an entry of <paramref name="level"/> would reach a subscriber: callers on hot paths test it before building a text.</summary>
    public static bool IsEnabled(LogLevel level) => Enabled && level >= MinimumLevel && Message is not null;

    /// <summary>Raised for every entry while enabled; may be raised on any thread.</summary>
    public static event Action<LogEntry>? Message;

    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, format, args);

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);

    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);

    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    /// <summary>An exception as an error entry, with its own stack trace; <paramref name="context"/> names where it happened.</summary>
    public static void Exception(Exception e, KilnObject? context = null)
    {
        if (!Enabled || Message is null) return;
        var text = context is null ? $"{e.GetType().Name}: {e.Message}" : $"{e.GetType().Name}: {e.Message} (in {context.Name})";
        Raise(new LogEntry(LogLevel.Error, text, e.StackTrace ?? "", DateTime.Now));
    }

    static void Write(LogLevel level, string format, object?[] args)
    {
        // with nobody listening, the text, the stack and the clock reading would be thrown away
        if (!IsEnabled(level)) return;
        string text;
        try { text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { text = format + " " + string.Join(", ", args); }
        var stack = level <= LogLevel.Info ? "" : new StackTrace(2, false).ToString();
        Raise(new LogEntry(level, text, stack, DateTime.Now));
    }

    static void Raise(LogEntry entry)
    {
        Action<LogEntry>? handlers;
        lock (s_gate) handlers = Message;
        if (handlers is null) return;
        foreach (Action<LogEntry> h in handlers.GetInvocationList())
        {
            try { h(entry); }
            catch { /* a failing subscriber must not break logging for the others */ }
        }
    }
}

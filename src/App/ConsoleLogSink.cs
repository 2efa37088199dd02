using System.Globalization;
using KilnEngine;

namespace Selvaro.App;

/// <summary>Writes log entries to the console: info to standard output, warnings and errors to standard error.</summary>
public static class ConsoleLogSink
{
    public static void Attach() => Log.Message += Write;

    public static void Detach() => Log.Message -= Write;

    public static string Format(LogEntry e) =>
        $"{e.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{e.Level}] {e.Message}";

    static void Write(LogEntry e)
    {
        if (e.Level <= LogLevel.Info) Console.Out.WriteLine(Format(e));
        else Console.Error.WriteLine(Format(e));
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>
/// Opens the window library's window without letting its failures crash the process. When its platform layer
/// fails (the display refuses the connection, no window or no GL context) the window library logs why, ignores
/// its own failure and goes on to set up GL through functions it never loaded, which ends in a segmentation
/// fault. Its log is the only sign that comes first: on one of those messages the process ends at once, with a
/// clear message and exit code 1, before control returns into the window library.
/// </summary>
internal static unsafe class WindowInit
{
    /// <summary>The messages after which the platform layer has given up (its last words before the crash).</summary>
    static readonly string[] s_fatal =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to initialize Window",
        "GLFW: Failed to determine Monitor to center Window",
        "PLATFORM: Failed to initialize graphics device",
        "PLATFORM: Failed to initialize graphic device",
    ];

    static readonly List<string> s_seen = [];
    static string s_title = "";

    public static void Open(int width, int height, string title)
    {
        s_title = title;
        s_seen.Clear();
        RL.SetTraceLogCallback(&OnMessage);
        try { RL.InitWindow(width, height, title); }
        finally { RL.SetTraceLogCallback(null); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        Console.Out.WriteLine($"{LevelName((TraceLogLevel)level)}: {text}"); // as the window library prints it
        s_seen.Add(text);
        if (Array.IndexOf(s_fatal, text) < 0) return;
        // the messages before the last one hold the display's own error
        Log.Error("Failed to open window '{0}': {1}.", s_title, string.Join("; ", s_seen));
        Environment.Exit(1);
    }

    static string LevelName(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        _ => "FATAL",
    };
}

using Common.Template;
using KilnEngine;

namespace Common.Utils;

/// <summary>Passes every error line of the app's log, with its stack trace, to the one callback the scripts install.</summary>
public sealed class ExceptionManager : UGlobalSingleton<ExceptionManager>
{
    static Action<string, string>? m_exceptionToLua;

    [ThreadStatic] static bool t_inCallback;

    /// <summary>Installs the callback (message, stack trace); null removes it.</summary>
    public void SetExceptionCallback(Action<string, string>? ac) => m_exceptionToLua = ac;

    protected override void OnEnabled() => Log.Message += OnLogMessage;

    protected override void OnDisabled() => Log.Message -= OnLogMessage;

    void OnLogMessage(LogEntry entry)
    {
        // Scripts run on the main thread only: errors logged elsewhere reach them at the start of the next frame.
        if (MainThread.IsCurrent) HandleLog(entry.Message, entry.StackTrace, entry.Level);
        else MainThread.Post(() => HandleLog(entry.Message, entry.StackTrace, entry.Level));
    }

    /// <summary>Warnings and plain lines are ignored; every other line goes to the callback, if one is set.</summary>
    public static void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        if (type < LogLevel.Error) return;
        var callback = m_exceptionToLua;
        if (callback is null || t_inCallback) return; // an error the callback itself logs is not fed back into it
        t_inCallback = true;
        try { callback(logString, stackTrace); }
        finally { t_inCallback = false; }
    }
}

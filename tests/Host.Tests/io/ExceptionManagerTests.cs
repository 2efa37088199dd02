/*
 * Tests the path from an error log line to the callback held by ExceptionManager. Manager and
 * engine are shared singletons, so each test resets the engine, turns logging on, sets its
 * callback, and removes it in a finally block so that later errors don't reach a dead test. Lines
 * logged on the main thread arrive within the Log.Error call, while those from other threads wait
 * for the next engine step.
 */
using Common.Utils;
using KilnEngine;

namespace Host.Tests.IO;

public class ExceptionManagerTests
{
    [Fact]
    public void Only_error_lines_reach_the_callback_with_their_stack_trace()
    {
        Engine.Reset();
        Log.Enabled = true;
        var seen = new List<(string Message, string Stack)>();
        ExceptionManager.Instance.SetExceptionCallback((m, s) => seen.Add((m, s)));
        try
        {
            Log.Info("plain");
            Log.Warning("careful");
            Log.Error("broken {0}", 42);
            // Single also proves that the info and warning lines were not passed on.
            Assert.Equal("broken 42", Assert.Single(seen).Message);
            Assert.Contains(nameof(Only_error_lines_reach_the_callback_with_their_stack_trace), seen[0].Stack);
        }
        finally { ExceptionManager.Instance.SetExceptionCallback(null); }
        Log.Error("after removal");
        Assert.Single(seen);
    }

    [Fact]
    public void A_callback_that_logs_an_error_itself_is_not_fed_its_own_line()
    {
        Engine.Reset();
        Log.Enabled = true;
        int calls = 0;
        // The callback logs an error itself; if that line were fed back, it would call itself
        // without end.
        ExceptionManager.Instance.SetExceptionCallback((_, _) => { calls++; Log.Error("callback failed too"); });
        try { Log.Error("first"); }
        finally { ExceptionManager.Instance.SetExceptionCallback(null); }
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Errors_logged_on_another_thread_reach_the_callback_on_the_main_thread_next_frame()
    {
        Engine.Reset();
        Log.Enabled = true;
        int? callbackThread = null;
        ExceptionManager.Instance.SetExceptionCallback((_, _) => callbackThread = Environment.CurrentManagedThreadId);
        try
        {
            var worker = new Thread(() => Log.Error("from a worker"));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(60)));
            // The join guarantees the line has been logged, so null here means it is waiting for a
            // frame and was not delivered on the worker.
            Assert.Null(callbackThread);
            Engine.Loop.Step(1f / 60f);
            Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        }
        finally { ExceptionManager.Instance.SetExceptionCallback(null); }
    }

    [Fact]
    public void A_disabled_manager_stops_listening()
    {
        Engine.Reset();
        Log.Enabled = true;
        int calls = 0;
        var manager = ExceptionManager.Instance;
        manager.SetExceptionCallback((_, _) => calls++);
        try
        {
            manager.Enabled = false;
            Log.Error("unheard");
            manager.Enabled = true;
            Log.Error("heard");
        }
        finally { manager.SetExceptionCallback(null); }
        // The count stays at 1 because the line logged while disabled is dropped, not held back
        // until the manager is enabled again.
        Assert.Equal(1, calls);
    }
}

/*
 * Checks how frame tasks, iterators run by a Behaviour, advance with the engine loop. StartTask
 * runs a routine up to its first wait, and Engine.Loop.Step then resumes it when what it yielded
 * is met: a frame, a nested routine, a condition or an async operation. The tests also cover how
 * tasks end, through their owner or an exception, and on which thread completion handlers run.
 */
using System.Collections;
using KilnEngine;

namespace Kiln.Tests.Tasks;

public class FrameTaskTests
{
    public FrameTaskTests() => Engine.Reset();

    sealed class Host : Behaviour { }

    /// <summary>
    /// Lets a test choose the moment at which the operation completes.
    /// </summary>
    sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    static Host NewHost() => new Node("host").AddComponent<Host>();

    [Fact]
    public void A_task_runs_its_first_step_at_once_and_one_step_per_frame_after()
    {
        var log = new List<string>();
        IEnumerator Routine() { log.Add("a"); yield return null; log.Add("b"); yield return null; log.Add("c"); }
        var task = NewHost().StartTask(Routine());
        // Checked before any step: the code ahead of the first yield has already run inside
        // StartTask.
        Assert.Equal(new[] { "a" }, log);
        Engine.Loop.Step(0.1f);
        Assert.Equal(new[] { "a", "b" }, log);
        Engine.Loop.Step(0.1f);
        Assert.True(task.IsDone);
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void A_nested_task_that_never_waits_completes_inside_the_step_that_started_it()
    {
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield break; }
        IEnumerator Middle() { yield return Inner(); log.Add("middle"); }
        IEnumerator Outer() { yield return Middle(); log.Add("outer"); yield return null; log.Add("next frame"); }
        // No frame is stepped in this test. Nested routines that do not wait must cost no frames,
        // or deep nesting would delay the outer one.
        NewHost().StartTask(Outer());
        Assert.Equal(new[] { "inner", "middle", "outer" }, log);
    }

    [Fact]
    public void A_parent_resumes_in_the_same_step_in_which_its_nested_task_ends()
    {
        var log = new List<string>();
        // The frame number is logged with each line, so a parent resuming one frame late would
        // show as "outer@2".
        IEnumerator Inner() { yield return null; log.Add($"inner@{FrameClock.FrameCount}"); }
        IEnumerator Outer() { yield return Inner(); log.Add($"outer@{FrameClock.FrameCount}"); }
        NewHost().StartTask(Outer());
        Engine.Loop.Step(0.1f);
        Assert.Equal(new[] { "inner@1", "outer@1" }, log);
    }

    [Fact]
    public void Conditions_and_async_operations_hold_a_task_until_they_are_met()
    {
        bool flag = false;
        var op = new ManualOperation();
        var log = new List<string>();
        IEnumerator Routine() { yield return new WaitUntil(() => flag); log.Add("flag"); yield return op; log.Add("op"); }
        NewHost().StartTask(Routine());
        Engine.Loop.Step(0.1f);
        Assert.Empty(log);
        flag = true;
        Engine.Loop.Step(0.1f);
        Assert.Equal(new[] { "flag" }, log);
        // A frame with the operation still open, to show that reaching the yield is not enough to
        // pass it.
        Engine.Loop.Step(0.1f);
        op.Finish();
        Engine.Loop.Step(0.1f);
        Assert.Equal(new[] { "flag", "op" }, log);
    }

    [Fact]
    public void Tasks_stop_when_their_owner_is_destroyed_or_deactivated()
    {
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        var a = NewHost();
        var b = NewHost();
        var ta = a.StartTask(Forever());
        var tb = b.StartTask(Forever());
        KilnObject.Destroy(a.Node);
        b.Node.SetActive(false);
        Engine.Loop.Step(0.1f);
        // Counted after one frame, so the test tolerates a last step in the frame of the
        // destruction but none later.
        int after = steps;
        Engine.Loop.Step(0.1f);
        Assert.Equal(after, steps);
        Assert.True(ta.IsDone && tb.IsDone);
    }

    [Fact]
    public void A_task_that_throws_ends_with_its_error_logged()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task broke"); }
        var task = NewHost().StartTask(Bad());
        Engine.Loop.Step(0.1f);
        Assert.True(task.IsDone);
        // The exception does not escape from Step; it ends the task and is kept in Error.
        Assert.Equal("task broke", task.Error?.Message);
    }

    [Fact]
    public async Task Completion_handlers_of_async_operations_run_on_the_main_thread_pump()
    {
        var op = new ManualOperation();
        int? seenOn = null;
        op.Completed += _ => seenOn = Environment.CurrentManagedThreadId;
        // The post comes from a worker thread and is awaited, so the handler is known to be
        // queued, yet it must not have run before the next step.
        await Task.Run(() => MainThread.Post(op.Finish));
        Assert.Null(seenOn);
        Engine.Loop.Step(0.1f);
        // Compares with the thread that called Step, read after the await because a test may
        // resume on another thread.
        Assert.Equal(Environment.CurrentManagedThreadId, seenOn);
        bool late = false;
        op.Completed += _ => late = true; // added after completion: runs at once
        Assert.True(late);
    }

    [Fact]
    public void Stepping_until_a_condition_counts_frames_and_gives_up_loudly_after_its_time()
    {
        int frames = 0;
        // The condition is tested before each step: calls 1 to 3 are false and cost a frame each,
        // call 4 is true, so the result is 3.
        Assert.Equal(3, Engine.Loop.StepUntil(() => ++frames > 3, TimeSpan.FromSeconds(60)));
        var e = Assert.Throws<TimeoutException>(() => Engine.Loop.StepUntil(() => false, TimeSpan.FromMilliseconds(30)));
        Assert.Contains("not met within", e.Message);
    }
}

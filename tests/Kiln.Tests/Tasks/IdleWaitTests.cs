using System.Collections;
using KilnEngine;

namespace Kiln.Tests.Tasks;

/// <summary>What a paced loop does while it waits for the next frame: other threads' work runs as it comes.</summary>
public class IdleWaitTests
{
    public IdleWaitTests() => Engine.Reset();

    sealed class Host : Behaviour { }

    sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>Waits between frames until <paramref name="done"/>, without stepping a frame; fails after a generous time.</summary>
    static void IdleUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the work posted from other threads did not run while the loop waited");
            Engine.Loop.Idle(TimeSpan.FromMilliseconds(20));
        }
    }

    [Fact]
    public void A_chain_of_worker_steps_advances_while_the_loop_waits_and_its_task_resumes_in_the_next_frame()
    {
        var first = new ManualOperation();
        var second = new ManualOperation();
        // a read ends on a worker; its continuation, on the main thread, starts the next read, which ends on a worker too
        first.Completed += _ => Task.Run(() => MainThread.Post(second.Finish));
        var log = new List<string>();
        IEnumerator Step() { yield return second; log.Add("resumed"); }
        new Node("host").AddComponent<Host>().StartTask(Step());
        int frame = FrameClock.FrameCount;
        Task.Run(() => MainThread.Post(first.Finish));

        IdleUntil(() => second.IsDone);
        Assert.Equal(frame, FrameClock.FrameCount);
        Assert.Empty(log); // tasks advance in frames only
        Engine.Loop.Step(1f / 60f);
        Assert.Equal(["resumed"], log);
    }

    [Fact]
    public void What_the_waiting_work_destroys_or_quits_happens_at_the_end_of_the_next_frame()
    {
        var node = new Node("doomed");
        bool ran = false;
        Task.Run(() => MainThread.Post(() =>
        {
            KilnObject.Destroy(node);
            Application.Quit();
            ran = true;
        }));

        IdleUntil(() => ran);
        Assert.True(KilnObject.IsAlive(node));
        Assert.False(Engine.Loop.HasQuit);
        Engine.Loop.Step(1f / 60f);
        Assert.False(KilnObject.IsAlive(node));
        Assert.True(Engine.Loop.HasQuit);
    }
}

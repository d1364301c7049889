/*
 * Checks the engine's tasks, which are IEnumerator routines stepped once per frame, and the queue
 * that brings work from other threads onto the engine's thread. TaskWorld loads a scene whose
 * Owner probe starts the routine in its first Tick, so nothing runs until a test has run frame 1.
 * Routines record frame numbers in captured variables, which the tests compare after running more
 * frames. Threaded tests wait with a time limit, then run one frame to see the result.
 */
using System.Collections;
using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Platform;

public sealed class EngineTaskTests
{
    /// <summary>One probe "Owner" (with a child "Child") whose first Tick starts the routine given.</summary>
    sealed class TaskWorld
    {
        public ProbeWorld W { get; } = new();
        public Probe Owner { get; private set; } = null!;
        /// <summary>
        /// Null until the first frame has run, because the constructor loads the scene but does not
        /// tick it.
        /// </summary>
        public TaskHandle Task { get; private set; } = null!;

        public TaskWorld(Func<Probe, IEnumerator> routine)
        {
            W.Scene("S", e =>
            {
                Owner = W.Add(e, "Owner");
                W.Add(e, "Child", Owner.Transform);
                // Calling routine(p) merely creates the iterator; its body begins when Run takes
                // the first step. The check on Ticks keeps later frames from starting it again.
                Owner.Ticked = p => { if (p.Ticks == 1) Task = p.Run(routine(p)); };
            });
            W.Host.LoadScene("S");
        }

        public long Frame => W.Engine.FrameCount;
    }

    [Fact]
    public void A_task_runs_to_its_first_yield_at_once_then_one_step_per_frame()
    {
        var steps = new List<long>();
        IEnumerator Steps(Probe p)
        {
            for (int i = 0; i < 3; i++)
            {
                steps.Add(p.TimeService.FrameCount);
                yield return null;
            }
            // The minus sign marks the code after the loop, so -4 shows that the routine ended in
            // frame 4.
            steps.Add(-p.TimeService.FrameCount);
        }
        var t = new TaskWorld(Steps);

        t.W.Host.RunFrame();
        Assert.Equal([1], steps);
        Assert.True(t.Task.IsRunning);
        // Five more frames at 60 per second take the count to 6, two beyond the end, so a finished
        // task that was stepped again would show.
        t.W.Host.RunFor(5 / 60f);

        Assert.Equal([1, 2, 3, -4], steps);
        Assert.False(t.Task.IsRunning);
    }

    /// <summary>
    /// The wait counts the frames after the one that began it. With 0.1 s frames and a 0.25 s wait,
    /// 0.2 falls short and 0.3 is enough, hence 3. With 0.5 s frames capped to a third, three are
    /// needed for 1 s.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 0.5f, 30)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.5f, 1f, 3)]     // frames are capped at a third of a second of frame time
    [InlineData(1 / 60f, 0f, 1)]  // no time: the next frame, like null
    [InlineData(1 / 60f, -1f, 1)]
    public void WaitSeconds_resumes_after_that_much_frame_time(float dt, float seconds, int expectedFrames)
    {
        long resumedAt = -1;
        long startedAt = -1;
        IEnumerator Wait(Probe p)
        {
            startedAt = p.TimeService.FrameCount;
            yield return new WaitSeconds(seconds);
            resumedAt = p.TimeService.FrameCount;
        }
        var t = new TaskWorld(Wait);

        // Stops as soon as the routine has resumed; the limit keeps a wait that never ends from
        // hanging the test.
        t.W.Host.RunUntil(() => resumedAt >= 0, maxSeconds: 5, fps: 1 / dt);

        Assert.Equal(expectedFrames, resumedAt - startedAt);
    }

    [Fact]
    public void A_reused_WaitSeconds_waits_its_whole_span_every_time()
    {
        var resumed = new List<long>();
        // One instance serves both waits, so time already waited must not stay behind in it.
        // Started in frame 1, the waits end at 1 + 30 = 31 and 31 + 30 = 61.
        var halfSecond = new WaitSeconds(0.5f);
        IEnumerator Twice(Probe p)
        {
            yield return halfSecond;
            resumed.Add(p.TimeService.FrameCount);
            yield return halfSecond;
            resumed.Add(p.TimeService.FrameCount);
        }
        var t = new TaskWorld(Twice);

        t.W.Host.RunUntil(() => resumed.Count == 2, maxSeconds: 3);

        Assert.Equal([31, 61], resumed);
    }

    [Fact]
    public void A_background_operation_finishing_on_another_thread_is_observed_on_the_engine_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Without this option SetResult could run the rest of the work on the test's own thread,
        // and the check that it finished on another thread would fail.
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int finishedOn = -1, resumedOn = -1, result = 0;
        long resumedAt = -1;
        Task<int>? work = null;
        IEnumerator Fetch(Probe p)
        {
            work = System.Threading.Tasks.Task.Run(async () =>
            {
                int value = await gate.Task;
                finishedOn = Environment.CurrentManagedThreadId;
                return value * 2;
            });
            yield return work;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAt = p.TimeService.FrameCount;
            // Reading Result does not block here, as the task is resumed only once the work has
            // completed.
            result = work.Result;
        }
        var t = new TaskWorld(Fetch);

        t.W.Host.RunFor(10 / 60f);
        Assert.Equal(-1, resumedAt); // nothing finished: the frames go on, none waits
        Assert.Equal(10, t.Frame);

        gate.SetResult(21);
        // A bounded wait for the other thread, then one frame observes what it finished.
        Assert.True(SpinWait.SpinUntil(() => work!.IsCompleted, TimeSpan.FromSeconds(10)));
        t.W.Host.RunFrame();

        // Ten frames passed while the gate was shut, so the very next one must resume the task.
        Assert.Equal(11, resumedAt);
        Assert.Equal(42, result);
        Assert.Equal(mainThread, resumedOn);
        Assert.NotEqual(mainThread, finishedOn);
        Assert.False(t.Task.IsRunning);
    }

    [Fact]
    public void A_faulted_background_operation_resumes_the_task_which_sees_the_fault()
    {
        Exception? seen = null;
        Task? work = null;
        IEnumerator Fail(Probe p)
        {
            work = System.Threading.Tasks.Task.Run(() => throw new IOException("unreachable"));
            yield return work;
            // Exception wraps the fault in an AggregateException, hence InnerException. Reading it
            // does not rethrow, as Wait or Result would.
            seen = work.Exception?.InnerException;
        }
        var t = new TaskWorld(Fail);
        t.W.Host.RunFrame();

        Assert.True(SpinWait.SpinUntil(() => work!.IsCompleted, TimeSpan.FromSeconds(10)));
        // The fault must not come out of RunFrame; handling it is left to the routine.
        t.W.Host.RunFrame();

        Assert.IsType<IOException>(seen);
    }

    [Fact]
    public async Task RunOnMainThread_from_other_threads_runs_at_the_start_of_the_next_frame_on_the_engine_thread()
    {
        var ran = new List<(int Thread, long Frame, int TicksBefore)>();
        // An empty routine that ends at once, since this test needs the world but no task.
        var t = new TaskWorld(_ => Array.Empty<object>().GetEnumerator());
        t.W.Host.RunFrame();

        // ToArray starts the four posts now and just once; the lazy query would start new ones
        // each time it was enumerated.
        var posts = Enumerable.Range(0, 4).Select(_ => System.Threading.Tasks.Task.Run(() =>
            t.Owner.Post(() => ran.Add((Environment.CurrentManagedThreadId, t.W.Engine.FrameCount, t.Owner.Ticks))))).ToArray();
        await System.Threading.Tasks.Task.WhenAll(posts).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(ran);
        // Read after the await, which may continue on a different thread. The frame below runs on
        // this one.
        int engineThread = Environment.CurrentManagedThreadId;
        t.W.Host.RunFrame();

        // Drained by the thread running the frame, before the frame counts up and before any Tick.
        Assert.Equal(4, ran.Count);
        Assert.All(ran, r => Assert.Equal((engineThread, 1L, 1), r));
    }

    [Fact]
    public void An_action_queued_by_a_queued_action_waits_for_the_next_frame()
    {
        var t = new TaskWorld(_ => Array.Empty<object>().GetEnumerator());
        t.W.Host.RunFrame();
        var ran = new List<(string What, long Frame)>();
        var engine = t.W.Engine;
        engine.RunOnMainThread(() =>
        {
            ran.Add(("first", engine.FrameCount));
            // Must not run in the same pass: were the queue drained until empty, an action that
            // queues itself again would never let the frame go on.
            engine.RunOnMainThread(() => ran.Add(("queued by the first", engine.FrameCount)));
        });
        engine.RunOnMainThread(() => ran.Add(("second", engine.FrameCount)));

        t.W.Host.RunFrame();
        Assert.Equal([("first", 1L), ("second", 1L)], ran);
        t.W.Host.RunFrame();
        Assert.Equal([("first", 1L), ("second", 1L), ("queued by the first", 2L)], ran);
        t.W.Host.RunFrame();
        // A further frame adds nothing, so each action runs once and is then dropped.
        Assert.Equal(3, ran.Count);
    }

    public enum StopBy { DestroyOwner, Handle, StopAll }

    [Theory]
    [InlineData(StopBy.DestroyOwner)]
    [InlineData(StopBy.Handle)]
    [InlineData(StopBy.StopAll)]
    public void A_stopped_task_never_resumes_and_its_finally_runs(StopBy how)
    {
        int steps = 0;
        bool cleanedUp = false;
        IEnumerator Forever(Probe p)
        {
            try
            {
                while (true) { steps++; yield return null; }
            }
            finally { cleanedUp = true; }
        }
        var t = new TaskWorld(Forever);
        t.W.Host.RunFor(3 / 60f);
        Assert.Equal(3, steps);

        switch (how)
        {
            // Called between frames; the task belongs to the probe and has to end with the probe's
            // object.
            case StopBy.DestroyOwner: t.W.Engine.Objects.Destroy(t.Owner.GameObject); break;
            case StopBy.Handle: t.Task.Stop(); break;
            case StopBy.StopAll: t.Owner.StopEveryTask(); break;
        }
        t.W.Host.RunFor(3 / 60f);

        Assert.Equal(3, steps);
        Assert.False(t.Task.IsRunning);
        Assert.True(cleanedUp);
    }

    [Fact]
    public void A_task_waits_while_its_object_is_inactive()
    {
        int steps = 0;
        IEnumerator Count(Probe p) { while (true) { steps++; yield return null; } }
        var t = new TaskWorld(Count);
        t.W.Host.RunFrame();

        t.Owner.GameObject.SetActive(false);
        t.W.Host.RunFor(5 / 60f);
        Assert.Equal(1, steps);
        t.Owner.GameObject.SetActive(true);
        t.W.Host.RunFor(2 / 60f);

        // One step before the pause and one in each of the two frames after it. The task picks up
        // where it stood, without making up for the five frames missed.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_task_that_throws_or_yields_something_unknown_fails_once_and_is_gone()
    {
        IEnumerator Bad(Probe p)
        {
            yield return null;
            // A boxed int is nothing the engine can wait for. It comes in the second frame, so
            // that frame throws, and the message names the type.
            yield return 5;
        }
        var t = new TaskWorld(Bad);
        t.W.Host.RunFrame();

        var error = Assert.Throws<InvalidOperationException>(() => t.W.Host.RunFrame());
        Assert.Contains("Int32", error.Message);
        Assert.False(t.Task.IsRunning);
        t.W.Host.RunFor(3 / 60f); // the failed task is not stepped again
    }
}

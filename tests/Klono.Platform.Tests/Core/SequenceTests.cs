/*
 * Checks when sequences and async routines go on, and what ends them. Small components start the
 * routines and note their progress in public fields, and the tests move time on with engine.Frames
 * and read those fields. Frame counts assume 60 frames a second and stay a little to either side
 * of each wait.
 */
using Klono.Platform;

namespace Klono.Platform.Tests.Core;

public class SequenceTests
{
    private sealed class Waiter : Behaviour
    {
        public bool GameDone, RealDone, TaskDone;
        public TaskCompletionSource Gate = new();

        public void Begin()
        {
            // The three run side by side, each with its own kind of wait, so one that stands still
            // can't hold up the others.
            StartSequence(Game());
            StartSequence(Real());
            StartSequence(Task());
        }

        private IEnumerator<Wait?> Game() { yield return Wait.Seconds(1f); GameDone = true; }
        private IEnumerator<Wait?> Real() { yield return Wait.RealSeconds(1f); RealDone = true; }
        private IEnumerator<Wait?> Task() { yield return Wait.For(Gate.Task); TaskDone = true; }
    }

    [Fact]
    public void GameTimeWaitsStandStillWhilePausedAndRealTimeWaitsRunOn()
    {
        var engine = TestEngine.Create();
        var w = engine.Scene.CreateObject("w").AddComponent<Waiter>();
        engine.Time.TimeScale = 0;
        w.Begin();
        // 90 frames are 1.5 s of real time, enough for the real wait of 1 s, while a time scale of
        // 0 adds nothing to game time.
        engine.Frames(90);
        Assert.True(w.RealDone);
        Assert.False(w.GameDone);

        engine.Time.TimeScale = 1;
        // 59 frames are 0.98 s, just too few. Two more pass 1 s with a frame to spare for
        // rounding.
        engine.Frames(59);
        Assert.False(w.GameDone);
        engine.Frames(2);
        Assert.True(w.GameDone);

        Assert.False(w.TaskDone);
        w.Gate.SetResult();
        engine.Frames(1);
        Assert.True(w.TaskDone);
    }

    private sealed class Counter : Behaviour
    {
        public int Ticks;
        public Sequence? Running;
        public void Begin() => Running = StartSequence(Count());
        private IEnumerator<Wait?> Count()
        {
            while (true)
            {
                // Counted before the wait, so the first tick comes as soon as the sequence starts,
                // before any frame runs.
                Ticks++;
                yield return Wait.Seconds(0.1f);
            }
        }
    }

    [Fact]
    public void ASequenceEndsWhenItsObjectIsDeactivatedAndStaysEnded()
    {
        var engine = TestEngine.Create();
        var parent = engine.Scene.CreateObject("parent");
        var c = engine.Scene.CreateObject("c", parent).AddComponent<Counter>();
        c.Begin();
        engine.Frames(30);
        int before = c.Ticks;
        // 30 frames are 0.5 s: one tick at the start and then one about each 0.1 s. Asking for 5
        // leaves room for waits that end a frame late.
        Assert.True(before >= 5);

        // Switching off the parent is enough: the child's sequence ends at once, and switching the
        // parent on again doesn't restart it.
        parent.SetActive(false);
        Assert.False(c.Running!.IsRunning);
        parent.SetActive(true);
        engine.Frames(30);
        Assert.Equal(before, c.Ticks);
    }

    [Fact]
    public void DisablingTheComponentAloneKeepsItsSequence()
    {
        var engine = TestEngine.Create();
        var c = engine.Scene.CreateObject("c").AddComponent<Counter>();
        c.Begin();
        // Unlike deactivating the object, this leaves the sequence running and ticking.
        c.Enabled = false;
        engine.Frames(30);
        Assert.True(c.Running!.IsRunning);
        Assert.True(c.Ticks > 1);
    }

    [Fact]
    public void StopAllSequencesEndsOnlyThatComponentsSequences()
    {
        var engine = TestEngine.Create();
        var obj = engine.Scene.CreateObject("c");
        var a = obj.AddComponent<Counter>();
        var b = obj.AddComponent<Counter>();
        a.Begin();
        b.Begin();
        a.StopAllSequences();
        engine.Frames(30);
        // The single tick is the one made inside Begin, before the stop. The other counter, on the
        // same object, goes on.
        Assert.Equal(1, a.Ticks);
        Assert.True(b.Ticks > 1);
    }

    private sealed class Online : Behaviour
    {
        public int ThreadAfterAwait;
        public bool Finished;
        public void Fetch(Task<int> reply) => RunAsync(async () =>
        {
            await reply;
            // Noted after the await, so it shows which thread the routine resumed on.
            ThreadAfterAwait = Environment.CurrentManagedThreadId;
            Finished = true;
        });

        public void Fail(Task reply) => RunAsync(async () =>
        {
            await reply;
            throw new InvalidOperationException("service said no");
        });
    }

    [Fact]
    public void AsyncRoutinesResumeOnTheMainThreadAndFailuresAreLogged()
    {
        var engine = TestEngine.Create();
        var o = engine.Scene.CreateObject("o").AddComponent<Online>();
        int mainThread = Environment.CurrentManagedThreadId;
        // Without this option, SetResult could run the continuation directly on the worker thread.
        var reply = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        o.Fetch(reply.Task);
        var worker = new Thread(() => reply.SetResult(7));
        worker.Start();
        // Waiting for the worker makes sure the reply is set before the checks, so they don't
        // depend on thread timing.
        worker.Join();
        // The answer has come and its continuation is queued, yet it waits for the frame loop.
        Assert.True(engine.HasQueuedContinuations);
        Assert.False(o.Finished, "continuations wait for the frame loop");
        engine.Frames(1);
        Assert.True(o.Finished);
        Assert.Equal(mainThread, o.ThreadAfterAwait);

        var failing = new TaskCompletionSource();
        // The routine throws only after its await, when Fail has long returned, so the caller
        // can't catch it and the log is where the failure must show.
        o.Fail(failing.Task);
        failing.SetResult();
        engine.Frames(2);
        Assert.Contains(engine.Log.Lines, l => l.Contains("routine failed") && l.Contains("service said no"));
    }
}

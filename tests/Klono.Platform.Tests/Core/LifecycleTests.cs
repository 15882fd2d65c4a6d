/*
 * Pins down when the engine calls a component's hooks, using components that write to a shared
 * journal or keep a count. A test builds objects, steps the engine by whole frames and compares
 * the journal, often clearing it in between so that a comparison covers one stretch. Creating and
 * enabling happen at once when an object joins the scene or is activated, while first-frame,
 * physics and frame hooks wait for a frame. Destruction waits for the end of the frame, and a
 * throwing hook is logged without stopping the loop.
 */
using Klono.Platform;

namespace Klono.Platform.Tests.Core;

public class LifecycleTests
{
    private sealed class Sequenced : Recorder
    {
        protected internal override void OnFirstFrame()
        {
            // The base call comes first so that "first" is noted before the sequence notes "seq0".
            base.OnFirstFrame();
            StartSequence(Steps());
        }

        private IEnumerator<Wait?> Steps()
        {
            Note("seq0");
            // Gives up the rest of this frame; the next step runs in the following one, after the
            // frame hooks.
            yield return null;
            Note("seq1");
            Destroy(Object);
        }
    }

    [Fact]
    public void HooksRunInTheFrameOrder()
    {
        var engine = TestEngine.Create();
        var journal = new List<string>();
        var obj = engine.Scene.CreateObject("a");
        // The journal is set before the component is added, because the create and enable hooks
        // run inside AddComponent.
        var c = new Sequenced { Journal = journal };
        obj.AddComponent(c);
        Assert.Equal(["create", "enable"], journal);

        journal.Clear();
        // 0.02 s is one physics step at fifty per second, so "physics" appears exactly once.
        engine.Frame(0.02f);
        // The sequence starts inside the first-frame hook and runs its first step at once.
        Assert.Equal(["first", "seq0", "physics", "frame"], journal);

        journal.Clear();
        engine.Frame(0.02f);
        // Physics before frame hooks, sequences after them, removal last.
        Assert.Equal(["physics", "frame", "seq1", "disable", "destroy"], journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeAtFiftyPerSecond()
    {
        var engine = TestEngine.Create();
        var journal = new List<string>();
        engine.Scene.CreateObject("a").AddComponent(new Recorder { Journal = journal });
        engine.Frames(60);
        // Sixty frames make one second here, so some frames pass without a physics step.
        Assert.Equal(50, journal.Count(j => j == "physics"));

        journal.Clear();
        engine.Time.TimeScale = 0;
        engine.Frames(60);
        Assert.Equal(0, journal.Count(j => j == "physics"));
        Assert.Equal(60, journal.Count(j => j == "frame"));
    }

    private sealed class Remover : Behaviour
    {
        public SceneObject? Victim;
        protected internal override void OnFrame()
        {
            if (Victim is not null) Destroy(Victim);
        }
    }

    /// <summary>
    /// Overwritten in each frame it runs, so the test reads it after a single frame.
    /// </summary>
    private sealed class Seer : Behaviour
    {
        public bool SawVictim;
        protected internal override void OnFrame() => SawVictim = Scene.Find("victim") is not null;
    }

    [Fact]
    public void RemovalWaitsForTheEndOfTheFrame()
    {
        var engine = TestEngine.Create();
        var victim = engine.Scene.CreateObject("victim");
        engine.Scene.CreateObject("child", victim);
        // Created before the seer, so the removal is already asked for when the seer looks.
        engine.Scene.CreateObject("remover").AddComponent(new Remover { Victim = victim });
        var seer = engine.Scene.CreateObject("seer").AddComponent<Seer>();
        engine.Frame(1 / 60f);
        Assert.True(seer.SawVictim, "a later component still finds the object in the same frame");
        Assert.Null(engine.Scene.Find("victim"));
        Assert.Null(engine.Scene.Find("child"));
        Assert.True(victim.IsDestroyed);
    }

    [Fact]
    public void DisabledComponentGetsItsFirstFrameWhenEnabled()
    {
        var engine = TestEngine.Create();
        var journal = new List<string>();
        // Built outside the scene so that the component can be disabled before any hook runs;
        // Adopt then creates it without enabling it.
        var obj = new SceneObject("a");
        var c = new Recorder { Journal = journal };
        obj.AddComponent(c);
        c.Enabled = false;
        engine.Scene.Adopt(obj);
        engine.Frames(2);
        Assert.Equal(["create"], journal);
        c.Enabled = true;
        engine.Frames(1);
        // Physics is left out because one frame at this rate may or may not hold a step.
        Assert.Equal(["create", "enable", "first", "frame"], journal.Where(j => j != "physics"));
    }

    [Fact]
    public void InactiveObjectIsCreatedOnlyWhenFirstActivated()
    {
        var engine = TestEngine.Create();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.AddComponent(new Recorder { Journal = journal });
        child.Transform.SetParent(parent.Transform);
        engine.Scene.Adopt(parent);
        engine.Frames(1);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // No frame runs between activation and this check: the hooks are called inside SetActive.
        // Hiding the object again disables it but does not destroy it.
        Assert.Equal(["create", "enable"], journal);
        parent.SetActive(false);
        Assert.Equal(["create", "enable", "disable"], journal);
    }

    private sealed class Failing : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so the total shows that the hook is still called after it
            // has failed.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AFailingHookIsLoggedWithItsPlaceOnceAndCountedAndTheNextFrameRuns()
    {
        var engine = TestEngine.Create();
        var parent = engine.Scene.CreateObject("level");
        var f = engine.Scene.CreateObject("bad", parent).AddComponent<Failing>();
        engine.Frames(3);
        Assert.Equal(3, f.Frames);
        const string line = "error: Failing.OnFrame on /level/bad: InvalidOperationException: boom";
        Assert.Equal([line], engine.Log.Lines.Where(l => l.Contains("boom")));

        engine.Frames(8);
        // 3 + 8 frames make 11 failures: the first is logged in full, the next ten are summed up
        // in one line. After three frames the two repeats had left no line.
        Assert.Equal([line, line + " (repeated 10 more times)"], engine.Log.Lines.Where(l => l.Contains("boom")));
    }
}

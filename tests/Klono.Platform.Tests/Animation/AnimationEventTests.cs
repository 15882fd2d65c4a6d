/*
 * Checks when the events of an animation clip fire, in what order and how often. Each test writes
 * a controller as YAML, builds an AnimationRig from it, steps the engine and compares the calls
 * its EventProbe recorded. The probe keeps calls in the order they arrive, so comparing whole
 * lists checks order as well as count. Frame lengths and run times are picked against the event
 * times, so changing one without the other changes what a test proves.
 */
namespace Klono.Platform.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// The events stand in reverse order of time, so the expected start, middle, end shows that
    /// time decides the order and not the place in the file.
    /// </summary>
    private const string Looping = """
        states:
          spin: {}
        clips:
          spin:
            length: 1
            events:
              - { time: 1, method: End }
              - { time: 0.5, method: Middle }
              - { time: 0, method: Start }
        """;

    /// <summary>
    /// The rows differ in how much of the one-second clip a frame covers: 1/3 s at speed 7.3 is
    /// about 2.4 passes, so one frame must fire several passes' events. In the last row six frames
    /// of one pass each end at exactly 6.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 610)]   // ordinary frames
    [InlineData(1f / 3f, 1f, 31)]     // long frames
    [InlineData(1f / 3f, 7.3f, 5)]    // several passes per frame
    [InlineData(0.25f, 4f, 6)]        // every frame ends exactly on a pass boundary
    public void LoopingClipFiresEachEventOncePerPass(float dt, float speed, int frames)
    {
        var rig = new AnimationRig(Looping);
        rig.Animator.Speed = speed;

        rig.Frames(frames, dt);

        // Every event time passed, pass by pass; at a wrap the end of one pass comes before the
        // start of the next.
        double played = rig.Animator.CurrentNormalizedTime;
        // Built from the animator's own time, with events at or before that time counted as
        // passed. At exactly 6 the loop runs for passes 0 to 6: six full passes give 18 calls, and
        // the seventh adds only its start, 19 in all.
        var expected = new List<string>();
        for (int pass = 0; pass <= played; pass++)
        {
            expected.Add("start");
            if (pass + 0.5 <= played) expected.Add("middle");
            if (pass + 1 <= played) expected.Add("end");
        }
        Assert.Equal(expected, rig.Probe.Calls);
        // The expected list rests on the animator's own clock, so a clock running wrong would go
        // unseen without this comparison with frames, dt and speed.
        Assert.Equal(played, (double)frames * dt * speed, 3);
    }

    /// <summary>
    /// The event lies at the starting point, where rounding could skip it or fire it twice: 0.1 of
    /// a 0.3 s clip is 0.03 s, and 0.7 of 0.7 s is 0.49 s.
    /// </summary>
    [Theory]
    [InlineData("1", "0", 1f, 1)]          // a pass boundary: the new pass starts...
    [InlineData("1", "1", 1f, 0)]          // ... and the old one doesn't end
    [InlineData("0.3", "0.03", 0.1f, 1)]   // the start lands a hair past the event
    [InlineData("0.7", "0.49", 0.7f, 1)]   // ... or a hair before it
    public void PlayFromANormalisedTimeFiresTheEventThereOnce(string length, string at, float normalizedTime, int hits)
    {
        var rig = new AnimationRig($$"""
            states:
              spin: {}
            clips:
              spin:
                length: {{length}}
                events: [{ time: {{at}}, method: Hit }]
            """);
        rig.Animator.Play("spin", normalizedTime);

        // Long enough for several frames, yet too short to come round to the event again, so a
        // second hit could only be a repeat of the first.
        rig.Run(0.1);

        Assert.Equal(Enumerable.Repeat("hit", hits), rig.Probe.Calls);
    }

    [Fact]
    public void ClipThatDoesNotLoopFiresItsEventsOnceAndHoldsItsEnd()
    {
        var rig = new AnimationRig("""
            states:
              once: {}
            clips:
              once:
                length: 1
                loop: false
                events:
                  - { time: 0, method: Start }
                  - { time: 1, method: End }
            """);

        // 16 frames of 1/3 s make about 5.33 lengths of the clip. The normalised time keeps
        // counting past 1 although the events are over.
        rig.Frames(16, 1f / 3f);

        Assert.Equal(["start", "end"], rig.Probe.Calls);
        Assert.True(rig.Animator.CurrentNormalizedTime > 5);
    }

    [Fact]
    public void ArgumentsReachTheMethodOfTheirType()
    {
        var rig = new AnimationRig("""
            states:
              talk: {}
            clips:
              talk:
                length: 1
                loop: false
                events:
                  - { time: 0.1, method: Say, argument: step }
                  - { time: 0.1, method: Say, argument: "7" }
                  - { time: 0.2, method: Count, argument: 3 }
                  - { time: 0.3, method: Amount, argument: 1.5 }
                  - { time: 0.3, method: Amount, argument: 2 }
                  - { time: 0.4, method: Hit, argument: ignored }
            """, hero => hero.AddComponent<OtherProbe>());

        // The parameter type of the receiving method decides the conversion: a quoted 7 reaches
        // Say as text, while a plain 2 reaches Amount as a float. Hit takes no parameter, so its
        // argument is dropped. Events at the same time keep their order in the file.
        rig.Run(1);

        Assert.Equal(["say step", "say 7", "count 3", "amount 1.5", "amount 2", "hit"], rig.Probe.Calls);
        Assert.Equal(1, rig.Hero.GetComponent<OtherProbe>()!.Hits);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ProblemsAreLoggedOnceAndPlaybackGoesOn()
    {
        var rig = new AnimationRig("""
            states:
              loop: {}
            clips:
              loop:
                length: 0.1
                tracks:
                  - { path: Nowhere, position: { 0: [1, 1] } }
                events:
                  - { time: 0.02, method: Vanished }
                  - { time: 0.04, method: Boom }
                  - { time: 0.06, method: Hit }
            """);

        // Two seconds of a 0.1 s looping clip make 20 passes, so each problem comes up again and
        // again while Hit, which follows the failing Boom, must still arrive 20 times.
        rig.Run(2);

        var errors = rig.Errors.ToList();
        Assert.Single(errors, e => e.Contains("Vanished"));
        Assert.Single(errors, e => e.Contains("Nowhere"));
        // A method that fails is a real fault each time, not a missing one: counted, not dropped.
        Assert.Equal(2, errors.Count(e => e.Contains("boom")));
        Assert.Single(errors, e => e.Contains("boom (repeated 10 more times)"));
        Assert.Equal(20, rig.Probe.Calls.Count(c => c == "hit"));
    }

    [Fact]
    public void EventThatSwitchesStateStopsTheOldClipsLaterEvents()
    {
        var rig = new AnimationRig("""
            states:
              a: {}
              b: {}
            clips:
              a:
                length: 1
                events:
                  - { time: 0.1, method: Hit }
                  - { time: 0.2, method: Middle }
              b:
                length: 1
                events:
                  - { time: 0, method: Start }
            """);
        // The switch happens inside the event call, while the animator is still working through
        // clip a. The probe records the call before it runs this callback, so the hit is in the
        // list either way.
        rig.Probe.OnCall = call => { if (call == "hit") rig.Animator.Play("b"); };

        // One frame of 0.3 s spans both events of clip a, so Middle at 0.2 would fire in this same
        // frame if the switch didn't cut it off. The start of b waits for the next frame.
        rig.Frames(1, 0.3f);
        Assert.Equal(["hit"], rig.Probe.Calls);
        Assert.Equal("b", rig.Animator.CurrentStateName);

        rig.Frames(1);
        Assert.Equal(["hit", "start"], rig.Probe.Calls);
    }
}

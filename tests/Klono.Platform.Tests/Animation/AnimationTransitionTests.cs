/*
 * Checks when an animator changes state: on parameter conditions, at exit times, from Any State,
 * and over a duration. Each test joins its own states and transitions to the shared Clips, or
 * writes a whole controller, then sets parameters and steps the frames of an AnimationRig. The
 * first state listed is the one the animator starts in. A parameter set between frames takes
 * effect in the next frame, so many checks come exactly one frame after it.
 */
namespace Klono.Platform.Tests.Animation;

public class AnimationTransitionTests
{
    /// <summary>
    /// Appended after a line break, because a raw string doesn't end with one and the key clips
    /// must begin its own line. The event at 0 of run shows whether that state was entered at its
    /// beginning. A test may leave out a state whose clip is here, as a clip needs no state.
    /// </summary>
    private const string Clips = """
        clips:
          idle: { length: 1 }
          run:
            length: 1
            events: [{ time: 0, method: Start }]
          hurt: { length: 1 }
        """;

    [Fact]
    public void SourcePlaysOnThroughTheDurationWhileTheTransitionIsReported()
    {
        var rig = new AnimationRig("""
            parameters: { moving: 0 }
            states: { idle: {}, run: {} }
            transitions:
              - from: idle
                to: run
                conditions: [{ parameter: moving, equals: 1 }]
                duration: 0.25
                offset: 0.5
            """ + "\n" + Clips);
        rig.Frames(6);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.IsInTransition);
        Assert.Null(rig.Animator.CurrentTransitionName);

        rig.Animator.SetInteger("moving", 1);
        rig.Frames(1);
        Assert.True(rig.Animator.IsInTransition);
        Assert.Equal("idle -> run", rig.Animator.CurrentTransitionName);

        // Read after the frame that starts the transition. All clips here last one second, so ten
        // frames add 10/60 to the normalised time of idle.
        float before = rig.Animator.CurrentNormalizedTime;
        rig.Frames(10);
        Assert.Equal("idle -> run", rig.Animator.CurrentTransitionName);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        Assert.Equal(before + 10 / 60f, rig.Animator.CurrentNormalizedTime, 4);
        Assert.Empty(rig.Probe.Calls);

        rig.Frames(5); // 15 frames = 0.25 s
        Assert.False(rig.Animator.IsInTransition);
        Assert.Null(rig.Animator.CurrentTransitionName);
        Assert.Equal("run", rig.Animator.CurrentStateName);
        // Exactly the offset, so run gains no time while the transition lasts: its clock starts
        // when idle is left.
        Assert.Equal(0.5f, rig.Animator.CurrentNormalizedTime, 3);
        // The event at 0 is behind an offset of 0.5: the run starts half way through.
        Assert.Empty(rig.Probe.Calls);
    }

    /// <summary>
    /// The rows where value and threshold are equal pin the comparisons as strict: 2 is neither
    /// greater nor less than 2. The last row takes the parameter below zero.
    /// </summary>
    [Theory]
    [InlineData("equals", 2, 2, true)]
    [InlineData("equals", 2, 3, false)]
    [InlineData("notEquals", 2, 3, true)]
    [InlineData("notEquals", 2, 2, false)]
    [InlineData("greater", 2, 3, true)]
    [InlineData("greater", 2, 2, false)]
    [InlineData("less", 2, 1, true)]
    [InlineData("less", 2, 2, false)]
    [InlineData("less", 0, -1, true)]
    public void ConditionsCompareTheParameter(string mode, int threshold, int value, bool moves)
    {
        // Starts where the condition doesn't hold.
        int start = mode == "equals" ? threshold + 1 : threshold;
        var rig = new AnimationRig($$"""
            parameters: { n: {{start}} }
            states: { idle: {}, run: {} }
            transitions:
              - { from: idle, to: run, conditions: [{ parameter: n, {{mode}}: {{threshold}} }] }
            """ + "\n" + Clips);
        // Shows that the starting value really doesn't trigger the transition, so a later move
        // must come from the new value.
        rig.Frames(2);
        Assert.Equal("idle", rig.Animator.CurrentStateName);

        rig.Animator.SetInteger("n", value);
        rig.Frames(1);

        Assert.Equal(value, rig.Animator.GetInteger("n"));
        Assert.Equal(moves ? "run" : "idle", rig.Animator.CurrentStateName);
        Assert.Equal(moves ? new[] { "start" } : [], rig.Probe.Calls);
    }

    [Fact]
    public void AllConditionsMustHold()
    {
        var rig = new AnimationRig("""
            parameters: { a: 0, b: 0 }
            states: { idle: {}, run: {} }
            transitions:
              - from: idle
                to: run
                conditions: [{ parameter: a, equals: 1 }, { parameter: b, greater: 0 }]
            """ + "\n" + Clips);
        // Only the first of the two conditions holds, and three frames pass to show that it isn't
        // enough even with time.
        rig.Animator.SetInteger("a", 1);
        rig.Frames(3);
        Assert.Equal("idle", rig.Animator.CurrentStateName);

        rig.Animator.SetInteger("b", 4);
        rig.Frames(1);
        Assert.Equal("run", rig.Animator.CurrentStateName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnyStateComesFirstAndRestartsItsOwnStateOnlyWhenAllowed(bool toSelf)
    {
        var rig = new AnimationRig($$"""
            parameters: { moving: 0, hit: 0 }
            states: { idle: {}, run: {}, hurt: {} }
            transitions:
              - { from: idle, to: run, conditions: [{ parameter: moving, equals: 1 }] }
              - from: Any State
                to: hurt
                conditions: [{ parameter: hit, equals: 1 }]
                canTransitionToSelf: {{(toSelf ? "true" : "false")}}
            """ + "\n" + Clips);
        // Both transitions are due in the same frame. The one from idle is written first in the
        // file, so reaching hurt shows that Any State takes precedence.
        rig.Animator.SetInteger("moving", 1);
        rig.Animator.SetInteger("hit", 1);

        rig.Frames(1);
        Assert.Equal("hurt", rig.Animator.CurrentStateName);

        // The transition doesn't reset the parameter, so its condition holds in each of these 30
        // frames. Played on for half a second the clip stands at 0.5, while restarted each time it
        // stands at 0.
        rig.Frames(30);
        Assert.Equal("hurt", rig.Animator.CurrentStateName);
        // Restarting every frame keeps it at the start; otherwise it plays on.
        Assert.Equal(toSelf ? 0f : 0.5f, rig.Animator.CurrentNormalizedTime, 3);
    }

    [Fact]
    public void AtMostOneTransitionStartsPerFrame()
    {
        // The parameter starts at 1, so both conditions hold from the beginning. If transitions
        // could chain within a frame, the first frame would already end in hurt.
        var rig = new AnimationRig("""
            parameters: { go: 1 }
            states: { idle: {}, run: {}, hurt: {} }
            transitions:
              - { from: idle, to: run, conditions: [{ parameter: go, equals: 1 }] }
              - { from: run, to: hurt, conditions: [{ parameter: go, equals: 1 }] }
            """ + "\n" + Clips);

        rig.Frames(1);
        Assert.Equal("run", rig.Animator.CurrentStateName);
        rig.Frames(1);
        Assert.Equal("hurt", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void ExitTimeOfAClipThatDoesNotLoopWaitsForItsEnd()
    {
        // An exitTime counts in lengths of the clip: 1 means 0.5 s here, between the checks at
        // 0.45 s and 0.55 s. It can trigger a transition without any condition.
        var rig = new AnimationRig("""
            states:
              attack: {}
              idle: {}
            transitions:
              - { from: attack, to: idle, exitTime: 1 }
            clips:
              attack: { length: 0.5, loop: false }
              idle: { length: 1 }
            """);

        rig.Run(0.45);
        Assert.Equal("attack", rig.Animator.CurrentStateName);
        rig.Run(0.1);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void ExitTimeOfALoopingClipComesRoundEachPass()
    {
        // The exit point comes at 0.5 s, 1.5 s and so on. The parameter is set at 0.7 s, when the
        // first has gone by, so the animator still walks at 1.45 s and has left by 1.55 s.
        var rig = new AnimationRig("""
            parameters: { stop: 0 }
            states:
              walk: {}
              idle: {}
            transitions:
              - { from: walk, to: idle, exitTime: 0.5, conditions: [{ parameter: stop, equals: 1 }] }
            clips:
              walk: { length: 1 }
              idle: { length: 1 }
            """);

        rig.Run(0.7);
        rig.Animator.SetInteger("stop", 1);
        // Too late for this pass's 0.5: it leaves at the same point of the next pass.
        rig.Run(0.75);
        Assert.Equal("walk", rig.Animator.CurrentStateName);
        rig.Run(0.1);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
    }
}

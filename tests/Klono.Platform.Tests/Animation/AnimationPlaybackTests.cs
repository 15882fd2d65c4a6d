/*
 * Checks how time moves through a state and what its clip does to the animated objects. The tests
 * build an AnimationRig from YAML, set speeds, parameters or a starting point, run some frames and
 * then read the animator, the transforms and the components. The pose tests share one controller
 * and one object tree, made by PosedRig. Where a single instant matters, the animator's speed is
 * set to 0 so that a frame applies the pose without moving on.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Animation;

public class AnimationPlaybackTests
{
    [Fact]
    public void PlayStartsFromTheNormalisedTimeAndAbandonsATransition()
    {
        var rig = new AnimationRig("""
            parameters: { go: 0 }
            states: { idle: {}, other: {}, walk: {} }
            transitions:
              - { from: idle, to: other, duration: 1, conditions: [{ parameter: go, equals: 1 }] }
            clips:
              idle: { length: 1 }
              other: { length: 1 }
              walk:
                length: 2
                tracks:
                  - sprite: { 0: sprites/a.svg, 1: sprites/b.svg }
                events:
                  - { time: 0.5, method: Hit }
                  - { time: 1, method: Middle }
                  - { time: 1.5, method: End }
            """, hero => hero.AddComponent<SpriteRenderer>());
        // Makes the one-second transition from idle to other start, so that the Play below has
        // something to abandon after only two frames.
        rig.Animator.SetInteger("go", 1);
        rig.Frames(2);
        Assert.True(rig.Animator.IsInTransition);

        // Play acts at once: the new state and the end of the transition are read before another
        // frame has run.
        rig.Animator.Play("walk", 0.5f);
        Assert.Equal("walk", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.IsInTransition);
        rig.Frames(1);

        // Half of the two-second clip is 1 s. One frame of 1/60 s adds 1/120 of the length, just
        // past the sprite key and the event at 1 s.
        Assert.Equal(0.5f + 1 / 120f, rig.Animator.CurrentNormalizedTime, 5);
        Assert.Equal("sprites/b.svg", rig.Hero.GetComponent<SpriteRenderer>()!.Sprite?.Path);
        // The event right at the start point fires; the one before it doesn't.
        Assert.Equal(["middle"], rig.Probe.Calls);

        // An unknown name is logged and otherwise ignored, so the current state plays on and
        // nothing is thrown.
        rig.Animator.Play("nowhere");
        Assert.Equal("walk", rig.Animator.CurrentStateName);
        Assert.Contains(rig.Errors, e => e.Contains("no state 'nowhere'"));
    }

    /// <summary>
    /// One second of frames on a two-second clip gives 0.5 times the product of the three factors,
    /// as in 1 × 0.5 × 1 × 0.5 = 0.25. A speed below 0 holds the clip at its start instead of
    /// playing it backwards.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0.25f)]
    [InlineData(1f, 1f, 0.5f, 0.25f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(-1f, 1f, 1f, 0f)]
    public void TimeIsGameTimeTimesBothSpeeds(float speed, float stateSpeed, float timeScale, float expected)
    {
        // The invariant culture keeps the decimal point. Under a culture with a decimal comma, 0.5
        // would come out as 0,5, which YAML reads as two entries in these braces.
        var rig = new AnimationRig($$"""
            states:
              walk: { speed: {{stateSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }
            clips:
              walk:
                length: 2
                events: [{ time: 0.01, method: Hit }]
            """);
        rig.Animator.Speed = speed;
        rig.Engine.Time.TimeScale = timeScale;

        rig.Frames(60);

        Assert.Equal(expected, rig.Animator.CurrentNormalizedTime, 4);
        // The event lies at 0.01 s, so it fires if the clip moves at all. A clip that stands still
        // at 0 never reaches it.
        Assert.Equal(expected > 0 ? ["hit"] : Array.Empty<string>(), rig.Probe.Calls);
    }

    [Fact]
    public void FrozenControllerNeitherPlaysNorTransitionsUntilItResumes()
    {
        var rig = new AnimationRig("""
            parameters: { go: 0 }
            states: { idle: {}, run: {} }
            transitions:
              - { from: idle, to: run, conditions: [{ parameter: go, equals: 1 }] }
            clips:
              idle: { length: 1 }
              run: { length: 1 }
            """);
        rig.Frames(6);
        float at = rig.Animator.CurrentNormalizedTime;

        // The condition is met before the freeze, so the transition is due the whole time. The two
        // ways to freeze are tried one after the other, with the time scale back at 1 before the
        // controller is disabled, so that neither covers for the other.
        rig.Animator.SetInteger("go", 1);
        rig.Engine.Time.TimeScale = 0;
        rig.Frames(10);
        rig.Engine.Time.TimeScale = 1;
        rig.Animator.Enabled = false;
        rig.Frames(10);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        // Compared without tolerance, since a frozen clock must not move even by a rounding error.
        Assert.Equal(at, rig.Animator.CurrentNormalizedTime);

        rig.Animator.Enabled = true;
        rig.Frames(1);
        Assert.Equal("run", rig.Animator.CurrentStateName);
    }

    /// <summary>
    /// With a length of 1 the key times equal the normalised time given to Play. The clip doesn't
    /// loop, so 1 holds the last pose instead of wrapping to the first. Paths lead from the
    /// animated object down through child names, and the enabled track names the component it
    /// switches.
    /// </summary>
    private const string Posed = """
        states:
          pose: {}
        clips:
          pose:
            length: 1
            loop: false
            tracks:
              - sprite: { 0: sprites/a.svg, 0.5: sprites/b.svg }
                enabled: { Marker: { 0: true, 0.5: false } }
              - path: Graphic
                position: { 0: [0, 0], 1: [2, 4] }
                rotation: { 0: 0, 1: 90 }
                scale: { 0: [1, 1], 1: [3, 3] }
                color: { 0: "#000000", 1: "#FFFFFF" }
              - path: Graphic/Shadow
                active: { 0: false, 0.75: true }
        """;

    /// <summary>
    /// Builds the objects that the tracks of Posed refer to. The rig runs this callback before it
    /// adds the controller, so the children and components are there when the clip is assigned.
    /// </summary>
    private static AnimationRig PosedRig() => new(Posed, hero =>
    {
        hero.AddComponent<SpriteRenderer>();
        hero.AddComponent<Marker>();
        var graphic = hero.Scene!.CreateObject("Graphic", hero);
        graphic.AddComponent<SpriteRenderer>();
        // A depth other than 0 would reveal a position key of two numbers that overwrites z.
        graphic.Transform.LocalPosition = new Vector3(0, 0, 7);
        hero.Scene.CreateObject("Shadow", graphic);
    });

    /// <summary>
    /// Sprites and flags switch when their key is reached, with nothing in between: at 0.5 the
    /// sprite is already the new one, while the shadow waits for 0.75. The other curves are blended
    /// at the same times.
    /// </summary>
    [Theory]
    [InlineData(0f, "sprites/a.svg", true, false)]
    [InlineData(0.25f, "sprites/a.svg", true, false)]
    [InlineData(0.5f, "sprites/b.svg", false, false)]
    [InlineData(0.8f, "sprites/b.svg", false, true)]
    [InlineData(1f, "sprites/b.svg", false, true)]
    public void KeysAreAppliedToTheirObjects(float t, string sprite, bool markerEnabled, bool shadowActive)
    {
        var rig = PosedRig();
        rig.Animator.Speed = 0; // hold the pose exactly at t
        rig.Animator.Play("pose", t);
        rig.Frames(1);

        var graphic = rig.Hero.Transform.Find("Graphic")!;
        Assert.Equal(sprite, rig.Hero.GetComponent<SpriteRenderer>()!.Sprite?.Path);
        Assert.Equal(markerEnabled, rig.Hero.GetComponent<Marker>()!.Enabled);
        Assert.Equal(shadowActive, graphic.Find("Shadow")!.Object.ActiveSelf);
        // Linear per axis; two-number keys leave z alone.
        AssertNear(new Vector3(2 * t, 4 * t, 7), graphic.LocalPosition);
        // A rotation given as one number turns about z only.
        AssertNear(new Vector3(0, 0, 90 * t), graphic.LocalEulerAngles);
        AssertNear(new Vector3(1 + 2 * t, 1 + 2 * t, 1), graphic.LocalScale);
        var color = graphic.Object.GetComponent<SpriteRenderer>()!.Color;
        // The color runs from black to white, so red equals t. Keys without an alpha part leave
        // the sprite opaque.
        Assert.Equal(t, color.R, 4);
        Assert.Equal(1f, color.A, 4);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void HeldKeysDoNotTouchTheTransformAgain()
    {
        var rig = new AnimationRig("""
            states:
              still: {}
            clips:
              still:
                length: 1
                tracks: [{ position: { 0: [1, 2] }, rotation: { 0: 30 } }]
            """);
        rig.Frames(1);
        Assert.Equal(new Vector3(1, 2, 0), rig.Hero.Transform.LocalPosition);
        // Taken after the first frame, which has to write the pose once and so may change the
        // version.
        int version = rig.Hero.Transform.Version;

        rig.Frames(30);

        // Physics reads a version change as a teleport.
        Assert.Equal(version, rig.Hero.Transform.Version);
    }

    [Fact]
    public void ClonesPlayOnTheirOwn()
    {
        var rig = new AnimationRig("""
            parameters: { n: 0 }
            states: { a: {}, b: {} }
            transitions:
              - { from: a, to: b, conditions: [{ parameter: n, equals: 1 }] }
            clips:
              a: { length: 1 }
              b: { length: 1 }
            """);
        rig.Animator.Speed = 0.5f;
        // Cloned before the parameter is set. If the two shared their parameters or state, the
        // clone would move to b as well.
        var clone = rig.Engine.Scene.Instantiate(rig.Hero).GetComponent<AnimationController>()!;

        rig.Animator.SetInteger("n", 1);
        rig.Frames(1);

        // The loaded data is one shared object, so changing it at run time would reach both
        // animators. Speed is carried over to the clone, while parameters and the current state
        // belong to each.
        Assert.Same(rig.Animator.Controller, clone.Controller);
        Assert.Equal(0.5f, clone.Speed);
        Assert.Equal("b", rig.Animator.CurrentStateName);
        Assert.Equal("a", clone.CurrentStateName);
        Assert.Equal(0, clone.GetInteger("n"));
    }

    /// <summary>
    /// Allows for the rounding of blended floats, which an exact comparison would report as a
    /// difference. A NaN in either vector fails too, because a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

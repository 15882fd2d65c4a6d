/*
 * Checks what AnimationLoader accepts, how it reports what it rejects, and that a controller read
 * from content plays. The broken texts go through AnimationRig.Load, and the
 * AnimationLoadException must name the path, line and column along with the problem. Further tests
 * pin the limits on nesting and size, read one controller that uses much of the format, and run
 * the demo controller in an engine. Sprites are resolved by AnimationRig.LookUp, which goes by the
 * path alone, so no image has to exist.
 */
namespace Klono.Platform.Tests.Animation;

public class AnimationLoaderTests
{
    /// <summary>
    /// Only a label for the messages: the YAML is passed in as text and nothing is read from this
    /// path. Within this class the name hides System.IO.File, which therefore has to be written in
    /// full.
    /// </summary>
    private const string File = "animations/bad.yaml";

    /// <summary>
    /// Each row holds the YAML, the line and column expected, both counted from 1, and a part of
    /// the message. The raw strings lose their common indentation, so columns count from the YAML's
    /// own margin. A wrong key is reported where the key starts, as 'sped' at 2:17, and a wrong
    /// value where the value starts, as 'long' at 3:16. When something is missing, the spot is the
    /// entry that lacks it: the transition without conditions is reported at its opening brace,
    /// 3:5.
    /// </summary>
    [Theory]
    [InlineData("""
        states: { a: {} }
        clips: { a: { length: 1 } }
        clipz: {}
        """, "3:1", "unknown key 'clipz'")]
    [InlineData("""
        states:
          a: { clip: a, sped: 2 }
        clips: { a: { length: 1 } }
        """, "2:17", "unknown key 'sped' in state 'a'")]
    [InlineData("""
        states: { a: {} }
        clips:
          a: { length: long }
        """, "3:16", "must be a number, not 'long'")]
    [InlineData("""
        states: { a: {} }
        clips:
          a: { length: 0 }
        """, "3:16", "must be above 0")]
    [InlineData("""
        parameters: { n: 0 }
        states: { a: {} }
        transitions:
          - { from: a, to: b, conditions: [{ parameter: n, equals: 1 }] }
        clips: { a: { length: 1 } }
        """, "4:20", "names state 'b', which is not under states")]
    [InlineData("""
        parameters: { n: 0 }
        states: { a: {}, b: {} }
        transitions:
          - from: a
            to: b
            conditions: [{ parameter: speed, greater: 0 }]
        clips: { a: { length: 1 }, b: { length: 1 } }
        """, "6:31", "parameter 'speed' is not defined")]
    [InlineData("""
        parameters: { n: 0 }
        states: { a: {}, b: {} }
        transitions:
          - from: a
            to: b
            conditions:
              - { parameter: n, equals: 1, less: 3 }
        clips: { a: { length: 1 }, b: { length: 1 } }
        """, "7:9", "exactly one of equals, notEquals, greater, less")]
    [InlineData("""
        parameters: { n: 0 }
        states: { a: {}, b: {} }
        transitions:
          - { from: a, to: b, conditions: [{ parameter: n, equals: 1.5 }] }
        clips: { a: { length: 1 }, b: { length: 1 } }
        """, "4:60", "must be a whole number")]
    [InlineData("""
        states: { a: {}, b: {} }
        transitions:
          - { from: a, to: b, duration: 0.2 }
        clips: { a: { length: 1 }, b: { length: 1 } }
        """, "3:5", "needs conditions or an exitTime")]
    [InlineData("""
        parameters: { n: 0 }
        states: { a: {}, b: {} }
        transitions:
          - from: a
            to: b
            canTransitionToSelf: true
            conditions: [{ parameter: n, equals: 1 }]
        clips: { a: { length: 1 }, b: { length: 1 } }
        """, "6:26", "for transitions from Any State only")]
    [InlineData("""
        states:
          a: {}
          walk: {}
        clips: { a: { length: 1 } }
        """, "3:3", "state 'walk' has no clip")]
    [InlineData("""
        states:
          Any State: {}
        clips: {}
        """, "2:3", "reserved")]
    [InlineData("""
        states: { a: {} }
        clips:
          a:
            length: 1
            tracks:
              - sprite: { 0: sprites/a.svg, 0.5: sprites/missing.svg }
        """, "6:42", "sprite 'sprites/missing.svg' does not exist")]
    [InlineData("""
        states: { a: {} }
        clips:
          a:
            length: 1
            tracks:
              - sprite: { 0: sprites/a.svg, 0.0: sprites/b.svg }
        """, "6:37", "two keys at time 0")]
    [InlineData("""
        states: { a: {} }
        clips:
          a:
            length: 1
            tracks: [{ position: { 0: [0, 0], 1.5: [1, 1] } }]
        """, "5:39", "between 0 and 1, not 1.5")]
    [InlineData("""
        states: { a: {} }
        clips:
          a:
            length: 1
            tracks:
              - scale: { 0: [1, 1], 1: [2, 2, 2] }
        """, "6:32", "same number of values")]
    [InlineData("""
        states: { a: {} }
        clips:
          a:
            length: 1
            tracks:
              - color: { 0: "#12345" }
        """, "6:21", "not '#12345'")]
    [InlineData("""
        states: { a: {} }
        clips:
          a:
            length: 1
            events: [{ time: 2, method: Hit }]
        """, "5:22", "between 0 and 1, not 2")]
    [InlineData("""
        states: { a: {} }
        clips: { a: { length: 1 } }
        states: { b: {} }
        """, "3:1", "duplicate key")]
    [InlineData("""
        clips:
          a: &clip { length: 1 }
          b: *clip
        states: { a: {}, b: {} }
        """, "3:6", "aliases (*clip) are not allowed")]
    [InlineData("states: { a: {} }\n---\nclips: {}\n", "2:1", "only one YAML document")]
    [InlineData("- states\n- clips\n", "1:1", "must be a mapping")]
    [InlineData("", "1:1", "the file is empty")]
    public void BrokenFileNamesTheSpot(string yaml, string lineColumn, string message)
    {
        // Assert.Throws takes the exact type only, so an exception of the YAML parser or a failed
        // conversion that escapes the loader fails the test.
        var e = Assert.Throws<AnimationLoadException>(() => AnimationRig.Load(yaml, File));

        // The colon and space after the column make the match exact: without them an expected 3:1
        // would also accept 3:16.
        Assert.StartsWith($"{File}:{lineColumn}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void SyntaxErrorNamesTheSpot()
    {
        var e = Assert.Throws<AnimationLoadException>(() => AnimationRig.Load("states: { a: {} }\nclips: { a: { length: 1 }\n", File));

        Assert.Equal(File, e.File);
        Assert.Equal(3, e.Line);
    }

    /// <summary>
    /// The top mapping counts as one level, so 63 lists reach 64 and the text fails only later, on
    /// its unknown key. With 64 lists the last bracket is one too many: three characters come
    /// before the first bracket, so it stands in column 67. The row with 200,000 lists must stop at
    /// that same bracket, because recursion that deep could overflow the stack, which .NET can't
    /// catch and which would end the whole test run.
    /// </summary>
    [Theory]
    [InlineData(63, "1:1", "unknown key 'a'")]   // 64 levels with the top mapping: allowed
    [InlineData(64, "1:67", "nested more than 64 levels deep")]
    [InlineData(200_000, "1:67", "nested more than 64 levels deep")]
    public void NestingIsLimitedBeforeATreeIsBuilt(int lists, string lineColumn, string message)
    {
        string yaml = "a: " + new string('[', lists) + new string(']', lists) + "\n";

        var e = Assert.Throws<AnimationLoadException>(() => AnimationRig.Load(yaml, File));

        Assert.StartsWith($"{File}:{lineColumn}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The euro sign takes three bytes in UTF-8 but is one character, and the limit is 4 × 1024 ×
    /// 1024 = 4,194,304 bytes. The second row has only about 1.4 million characters, so a check on
    /// the string's length would let it through.
    /// </summary>
    [Theory]
    [InlineData(1_398_000, "the file is empty")]        // 4,194,003 bytes
    [InlineData(1_398_102, "larger than 4 MB")]         // 4,194,309 bytes in fewer characters
    public void SizeIsMeasuredInBytes(int euros, string message)
    {
        // The text is a single YAML comment, so one that passes the size check holds no content
        // and ends in the message for an empty file.
        string yaml = "# " + new string('€', euros) + "\n";

        var e = Assert.Throws<AnimationLoadException>(() => AnimationRig.Load(yaml, File));

        Assert.StartsWith($"{File}:1:1: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void FormatReadsAsWritten()
    {
        // The rotation keys and the events are written later time first, and the default state is
        // not the first one listed, so that the checks below can tell a rule of the loader from
        // mere file order.
        var data = AnimationRig.Load("""
            parameters: { moving: 0, facing: -1 }
            default: run
            states:
              idle: {}
              run: { clip: running, speed: 1.5, loop: false }
            transitions:
              - { from: idle, to: run, conditions: [{ parameter: moving, notEquals: 0 }], duration: 0.1, offset: 0.25 }
              - { from: Any State, to: idle, exitTime: 2, canTransitionToSelf: true }
            clips:
              idle: { length: 1, loop: false }
              running:
                length: 0.4
                tracks:
                  - path: Graphic/Body
                    rotation: { 0.2: [0, 180, 0], 0: [0, 0, 0] }
                events:
                  - { time: 0.3, method: B }
                  - { time: 0.1, method: A, argument: "x" }
            """);

        Assert.Equal([new AnimationParameter("moving", 0), new AnimationParameter("facing", -1)], data.Parameters);
        var run = data.FindState("run")!;
        // The state idle comes first in the file, so this holds only if the default key is obeyed.
        Assert.Same(run, data.DefaultState);
        Assert.Equal((1.5f, false, "running"), (run.Speed, run.IsLooping, run.Clip.Name));
        // The list pattern also demands exactly one transition. Its name is put together from the
        // two states, and an exitTime left out stays null rather than becoming 0.
        Assert.True(data.FindState("idle")!.Transitions is [{ Name: "idle -> run", Duration: 0.1f, Offset: 0.25f, ExitTime: null }]);
        Assert.True(data.FindState("idle")!.Transitions[0].Conditions is [{ Parameter: "moving", Mode: AnimationConditionMode.NotEqual, Value: 0 }]);
        // A transition from Any State is kept apart from those of the states and has no source. An
        // exitTime above 1 is accepted.
        Assert.True(data.AnyStateTransitions is [{ Name: "Any State -> idle", ExitTime: 2f, CanTransitionToSelf: true, Source: null }]);
        var track = Assert.Single(run.Clip.Tracks);
        Assert.Equal("Graphic/Body", track.Path);
        // A rotation of three numbers becomes three curves, one per axis. Curve 1 is therefore y,
        // the only one with a value other than 0.
        Assert.Equal([0, 1, 2], track.TransformCurves.Select(c => c.Axis));
        // The file gives 0.2 before 0, so the keys must have been sorted by time.
        Assert.Equal([0f, 0.2f], track.TransformCurves[1].Keys.Select(k => k.Time));
        Assert.Equal([0f, 180f], track.TransformCurves[1].Keys.Select(k => k.Value));
        // Events are sorted by time too: A at 0.1 comes before B at 0.3, which also makes A the
        // event at index 0 below.
        Assert.Equal(["A", "B"], run.Clip.Events.Select(e => e.Method));
        Assert.Equal("x", run.Clip.Events[0].Argument);
    }

    [Fact]
    public void DemoControllerLoadsAndBlinks()
    {
        // Reads the demo controller from the content folder, so editing that YAML can break this
        // test. The numbers below depend on its clip lengths and event times.
        string path = Path.Combine(ContentFolder(), "animations", "demo", "blink.yaml");
        var data = AnimationLoader.Load("animations/demo/blink.yaml", System.IO.File.ReadAllText(path), AnimationRig.LookUp);

        var engine = new Engine(new CodeSceneSource().Add("t", _ => []));
        engine.LoadSceneNow("t");
        var coin = engine.Scene.CreateObject("coin");
        coin.AddComponent<SpriteRenderer>();
        // The counter sits on the same object as the controller, because events go to the
        // components of that object.
        var blinks = coin.AddComponent<BlinkCounter>();
        var animator = coin.AddComponent<AnimationController>();
        animator.Controller = data;

        // Half a second passes with the parameter untouched, which shows that the demo doesn't
        // start to blink by itself.
        for (int i = 0; i < 30; i++) engine.Frame(1 / 60f);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.Equal("sprites/items/coin.svg", coin.GetComponent<SpriteRenderer>()!.Sprite?.Path);

        animator.SetInteger("lit", 1);
        // 120 frames are two seconds, in which the demo's clip has to call Blinked four times.
        for (int i = 0; i < 120; i++) engine.Frame(1 / 60f);
        Assert.Equal("blink", animator.CurrentStateName);
        Assert.Equal(4, blinks.Count);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error: "));
    }

    /// <summary>
    /// Counts the events of the demo clip. Blinked is found by its name in the YAML, so renaming it
    /// here alone would leave the count at 0.
    /// </summary>
    public sealed class BlinkCounter : Behaviour
    {
        public int Count { get; private set; }
        public void Blinked() => Count++;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest parent whose content folder has
    /// an animations folder. Asking for both passes over an unrelated folder named content on the
    /// way up, and finding none throws instead of returning null.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "animations"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }
}

/*
 * Runs small scenes through Simulation.Run with scripted input and checks what comes back: probe
 * values, log lines, JSON shape and errors. The constructor writes one scene file, the Run helper
 * plays it for a given number of frames, and SimRecorder, attached to two of its objects, turns
 * what it sees into public fields that probes read afterwards. Input events take effect before the
 * frame they name, and frames count from zero. Preferences go to a data folder of the test's own,
 * which Dispose removes.
 */
using System.Text.Json;
using Klono.Platform.Tests.Scenes;

namespace Klono.Platform.Tests.Sim;

/// <summary>Notes, frame by frame, what the input looked like, and keeps score in the preferences.</summary>
public sealed class SimRecorder : Behaviour
{
    /// <summary>
    /// Raised at the end of OnFrame, so during a frame it holds that frame's zero-based index and
    /// after the run the number of frames played.
    /// </summary>
    public int frames;
    public int heldFrames;
    /// <summary>
    /// Stays -1 until the key is first seen held, because 0 is a real frame index.
    /// </summary>
    public int firstHeld = -1;
    public int pressedAt = -1;
    public int clicks;
    public float speed = 1.25f;
    public List<int> marks = new();

    protected internal override void OnFrame()
    {
        // True on each frame the key is down: "2 hold Right" and "5 release Right" give frames 2,
        // 3 and 4, so heldFrames ends at 3 and firstHeld at 2.
        if (Input.IsHeld(Key.Right))
        {
            heldFrames++;
            if (firstHeld < 0) firstHeld = frames;
        }
        if (Input.WasPressed(Key.Space)) pressedAt = frames;
        Transform.LocalPosition += new System.Numerics.Vector3(speed * Time.DeltaTime, 0, 0);
        frames++;
        // Tested after the increment, so it logs once per recorder, in the frame with index 2.
        if (frames == 3) Log.Info("three frames in");
    }

    protected internal override void OnColliderUp()
    {
        clicks++;
        // Stores this instance's own count under a shared key: clicks on two recorders would
        // overwrite each other, not add up.
        Prefs.SetInt("clicks", clicks);
    }
}

public sealed class SimulationTests : IDisposable
{
    private readonly ContentFolder content = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps preferences from
    /// carrying over between cases.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "klono-sim-" + Guid.NewGuid().ToString("N"));
    private static readonly ComponentCatalog Catalog = ComponentCatalog.WithPlatform(typeof(SimRecorder));

    public SimulationTests()
    {
        // Both objects carry a recorder, but Crate's speed of 0 keeps it in place while Player
        // drifts at the default 1.25. The child is inactive so that a probe can report false for
        // an object that exists.
        content.Write("scenes/run.yaml", """
            objects:
              - name: Player
                position: [0, 1]
                components:
                  - SimRecorder: {}
                  - SpriteRenderer: { Color: "#FF8000" }
                children:
                  - name: hidden
                    active: false
              - name: Crate
                components:
                  - SimRecorder: { speed: 0 }
            """);
    }

    public void Dispose()
    {
        content.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private SimulationResult Run(int frames, string input, params string[] probes) =>
        Simulation.Run(content.Path, dataDir, "run", frames, InputScript.Parse(input, "test.input"), probes, Catalog);

    [Fact]
    public void Events_apply_just_before_their_frame_counted_from_zero()
    {
        var result = Run(10, "2 hold Right\n5 release Right\n7 press Space\n",
            "/Player:SimRecorder.firstHeld", "/Player:SimRecorder.heldFrames", "/Player:SimRecorder.pressedAt", "/Player:SimRecorder.frames");

        // The values are compared in the order the probes were asked for, and the cast unboxes, so
        // each must be exactly an int.
        Assert.Equal([2, 3, 7, 10], result.Probes.Select(p => (int)p.Value!));
    }

    [Fact]
    public void The_result_is_one_json_object_of_the_agreed_shape()
    {
        var result = Run(6, "1 click Crate\n",
            "/Player:transform.position", "/Player:SpriteRenderer.Color", "/Player:SimRecorder.speed", "/Player/hidden:active",
            "/Player:active", "/Nobody:active", "/Nobody:SimRecorder.frames", "/Player:SimRecorder.marks", "pref:int:clicks",
            "pref:string:name", "scene");
        using var json = JsonDocument.Parse(result.ToJson());
        var root = json.RootElement;

        // EnumerateObject follows document order, so adding, renaming or reordering a top-level
        // property fails here.
        Assert.Equal(["frames", "scene", "probes", "log"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(6, root.GetProperty("frames").GetInt32());
        Assert.Equal("run", root.GetProperty("scene").GetString());
        var probes = root.GetProperty("probes");
        // Six frames of 1/60 s at speed 1.25 give x = 6 / 60 * 1.25 = 0.125; y keeps the 1 from
        // the scene.
        Assert.Equal([0.125f, 1, 0], probes.GetProperty("/Player:transform.position").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal([1, 128 / 255f, 0, 1], probes.GetProperty("/Player:SpriteRenderer.Color").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal(1.25, probes.GetProperty("/Player:SimRecorder.speed").GetDouble());
        Assert.False(probes.GetProperty("/Player/hidden:active").GetBoolean());
        Assert.True(probes.GetProperty("/Player:active").GetBoolean());
        // A missing object yields null, even when a component member is asked for; a missing
        // component on an existing object is an error instead.
        Assert.Equal(JsonValueKind.Null, probes.GetProperty("/Nobody:active").ValueKind);
        Assert.Equal(JsonValueKind.Null, probes.GetProperty("/Nobody:SimRecorder.frames").ValueKind);
        Assert.Equal(0, probes.GetProperty("/Player:SimRecorder.marks").GetArrayLength());
        Assert.Equal(1, probes.GetProperty("pref:int:clicks").GetInt32());
        Assert.Equal("", probes.GetProperty("pref:string:name").GetString());
        Assert.Equal("run", probes.GetProperty("scene").GetString());
        // The message appears twice because Player and Crate each have a recorder.
        Assert.Equal(["scene 'run' loaded", "three frames in", "three frames in"], root.GetProperty("log").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Two_runs_with_the_same_input_and_data_print_the_same()
    {
        const string input = "0 hold Right\n30 release Right\n31 press Space\n40 click Crate\n";
        string[] probes = ["/Player:transform.position", "/Player:SimRecorder.heldFrames", "pref:int:clicks"];
        string first = Run(60, input, probes).ToJson();
        // Takes the first run's saved data away so both runs start from the same state. Delete
        // throws if the folder is absent, so this also needs the first run to have created it.
        Directory.Delete(dataDir, recursive: true);
        string second = Run(60, input, probes).ToJson();
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData("/Player:simrecorder.HELDFRAMES")]
    [InlineData("/Player:Transform.Position")]
    public void Member_names_are_forgiven_their_case(string probe)
    {
        var result = Run(2, "", probe);
        // heldFrames is 0 here, which still passes: a boxed zero is not null.
        Assert.NotNull(result.Probes[0].Value);
    }

    [Theory]
    [InlineData("/Player:SimRecorder.nothing", "SimRecorder has no public field or property 'nothing'")]
    [InlineData("/Player:Ghost.frames", "there is no component 'Ghost'")]
    [InlineData("/Player:transform.size", "transform has position, localPosition, localScale and rotation")]
    [InlineData("pref:bool:x", "pref:int:KEY, pref:float:KEY or pref:string:KEY")]
    [InlineData("Player", "expected OBJECT-PATH:Component.member")]
    public void A_malformed_probe_is_an_error(string probe, string message)
    {
        var e = Assert.Throws<SimulationException>(() => Run(1, "", probe));
        Assert.Contains(message, e.Errors[0]);
    }

    [Fact]
    public void A_missing_or_broken_scene_is_an_error_with_the_reason()
    {
        content.Write("scenes/broken.yaml", "objects:\n  - name: A\n    components:\n      - Nope: {}\n");

        var missing = Assert.Throws<SimulationException>(() => Simulation.Run(content.Path, dataDir, "gone", 1, null, [], Catalog));
        var broken = Assert.Throws<SimulationException>(() => Simulation.Run(content.Path, dataDir, "broken", 1, null, [], Catalog));

        Assert.Contains("there is no scene 'gone'", missing.Errors[0]);
        Assert.Contains(broken.Errors, l => l.EndsWith("broken.yaml:4:9: /A: unknown component 'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void Clicking_an_object_that_is_not_there_is_logged_and_the_run_goes_on()
    {
        var result = Run(3, "1 click Ghost\n");
        Assert.Contains("error: input line 1: no active object 'Ghost' to click", result.Log);
    }
}

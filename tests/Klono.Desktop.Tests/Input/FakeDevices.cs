using System.Numerics;
using Klono.Desktop.Input;
using Klono.Platform;

namespace Klono.Desktop.Tests.Input;

/// <summary>Devices a test drives: what is held, what was tapped and how the mouse went since the last frame.</summary>
internal sealed class FakeDevices : IInputDevices
{
    public HashSet<Key> Down { get; } = new();
    public List<Key> Pressed { get; } = new();
    public List<PadState> Connected { get; } = new();
    public List<MouseChange> Mouse { get; } = new();
    public Vector2 MousePosition { get; set; } = new(5, 5);
    public (int Width, int Height) WindowSize => (1920, 1080);
    public float Wheel { get; set; }

    public void KeysDown(List<Key> into) => into.AddRange(Down);

    public void KeysPressed(List<Key> into)
    {
        into.AddRange(Pressed);
        Pressed.Clear();
    }

    public void Pads(List<PadState> into) => into.AddRange(Connected);

    public void MouseChanges(List<MouseChange> into)
    {
        into.AddRange(Mouse);
        Mouse.Clear();
    }

    /// <summary>A key pressed and let go between two frames.</summary>
    public void Tap(Key key) => Pressed.Add(key);
}

/// <summary>A content scene run headless as `sim` runs it, with the window's input in front of it.</summary>
internal sealed class HeadlessGame : IDisposable
{
    public const int Width = 1920, Height = 1080;

    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("klono-input-");

    /// <param name="saved">Writes the saved progress the game starts on, before the scene is built.</param>
    public HeadlessGame(string scene, string? contentDir = null, Action<PreferenceStore>? saved = null)
    {
        var log = new EngineLog();
        Assets = new ContentAssets(contentDir ?? ContentPaths.DefaultContentDir(), global::Klono.Desktop.Host.GameComponents.Catalog(), log);
        Engine = new Engine(Assets.Scenes, PreferenceStore.Open(data.FullName, log), log, new HeadlessApplication { ScreenWidth = Width, ScreenHeight = Height })
        {
            Assets = Assets,
        };
        saved?.Invoke(Engine.Prefs);
        Input = new DeviceInput(Devices);
        Stepper = new FrameStepper(Engine);
        Assert.True(Engine.LoadSceneNow(scene), string.Join("\n", log.Lines));
    }

    public ContentAssets Assets { get; }
    public Engine Engine { get; }
    public FakeDevices Devices { get; } = new();
    public DeviceInput Input { get; }
    /// <summary>Steps the game as the window's loop does (hit pauses and ad holds included).</summary>
    public FrameStepper Stepper { get; }

    /// <summary>Feeds the devices, then steps one frame at 1/60 s.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Input.Feed(Engine, Width, Height);
            Stepper.Step(Simulation.FrameTime);
        }
    }

    public SceneObject Find(string name) => Engine.Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}'");

    public System.Numerics.Vector2 CentreOf(string name) =>
        WidgetLayout.RectOf(Find(name), Width, Height)?.Center ?? throw new Xunit.Sdk.XunitException($"'{name}' is not laid out");

    public void Dispose()
    {
        // The store's writer may still be putting the last save down: let it finish first.
        Engine.Prefs.Dispose();
        data.Delete(recursive: true);
    }
}

/// <summary>Tests that run the hero, whose checkpoint is shared by every hero of the process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeroCollection
{
    public const string Name = "desktop hero";
}

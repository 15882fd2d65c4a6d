using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Scenes;

/// <summary>
/// The game's own content run headless on a 1920×1080 screen, as `klono sim` runs it, with a data
/// folder of its own. Clicks go where a player's mouse would: to whatever is drawn on top at the
/// middle of the named widget, so a padlock or a dimmed panel over a button takes the click.
/// </summary>
internal sealed class MenuRun : IDisposable
{
    public const int ScreenWidth = 1920;
    public const int ScreenHeight = 1080;

    public static readonly string Content = ContentPaths.DefaultContentDir();

    private readonly DirectoryInfo data;
    private readonly bool ownsData;

    /// <summary>A fresh installation, with these int preferences written beforehand.</summary>
    public MenuRun(params (string Key, int Value)[] prefs)
        : this(Directory.CreateTempSubdirectory("klono-menu-"), ownsData: true)
    {
        using var store = PreferenceStore.Open(data.FullName, new EngineLog());
        foreach (var (key, value) in prefs) store.SetInt(key, value);
    }

    private MenuRun(DirectoryInfo data, bool ownsData)
    {
        this.data = data;
        this.ownsData = ownsData;
    }

    /// <summary>The next start of the game on the same machine: the same saved preferences.</summary>
    public MenuRun Restart() => new(data, ownsData: false);

    public string DataDir => data.FullName;
    public Engine Engine { get; private set; } = null!;
    public HeadlessApplication Application { get; } = new() { ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight };
    public Scene Scene => Engine.Scene;
    public string SceneName => Engine.SceneName;
    public PreferenceStore Prefs => Engine.Prefs;

    public MenuRun Start(string scene)
    {
        var log = new EngineLog();
        var assets = new ContentAssets(Content, TestCatalog.Components, log);
        Engine = new Engine(assets.Scenes, PreferenceStore.Open(DataDir, log), log, Application) { Assets = assets };
        Assert.True(Engine.LoadSceneNow(scene), string.Join("\n", log.Lines));
        Frames(2);
        return this;
    }

    public void Frames(int count) => Engine.Frames(count, Simulation.FrameTime);

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Simulation.FrameTime));

    /// <summary>The active object of that name.</summary>
    public SceneObject Object(string name) =>
        Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active '{name}' in '{SceneName}'");

    public bool IsShown(string path) => Scene.FindByPath(path) is { ActiveInHierarchy: true };

    /// <summary>A mouse click on the middle of the named widget, as drawn now.</summary>
    public void Click(string name)
    {
        var layout = WidgetLayout.Compute(Scene, ScreenWidth, ScreenHeight);
        var node = layout.Find(Object(name)) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not on screen");
        Vector2 at = node.Rect.Center;
        var hit = layout.HitTest(at);
        Engine.Input.PointerDown(hit, PointerTargetKind.Widget, at);
        Frames(1);
        Engine.Input.PointerUp(hit, PointerTargetKind.Widget, at);
        Frames(2);
    }

    /// <summary>Whether the game asked for this scene: it is running, or it does not exist yet.</summary>
    public bool Opened(string scene) =>
        SceneName == scene || Engine.Log.Lines.Any(l => l.Contains($"scene '{scene}' does not exist", StringComparison.Ordinal));

    /// <summary>The errors logged, apart from asking for the levels of mission 1 still being built.</summary>
    public List<string> Errors() =>
        Engine.Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal) && !IsLevelStillBeingBuilt(l)).ToList();

    private static bool IsLevelStillBeingBuilt(string line) =>
        line.StartsWith("error: scene 'misi 1.", StringComparison.Ordinal) && line.Contains("' does not exist", StringComparison.Ordinal);

    public void Dispose()
    {
        // The store's background writer may still be putting the last save down; let it finish and
        // free the folder before the folder goes.
        Engine?.Prefs.Dispose();
        if (ownsData) data.Delete(recursive: true);
    }
}

namespace Klono.Platform;

/// <summary>
/// The engine: the current scene and the frame loop, with the clock, input, preference store,
/// log and physics that every component reaches through its scene.
/// </summary>
public sealed class Engine
{
    private readonly MainThreadContext mainThread = new();
    private readonly HashSet<SceneObject> kept = new();
    private string? requestedScene;

    public Engine(ISceneSource scenes, PreferenceStore? prefs = null, EngineLog? log = null, IApplication? application = null)
    {
        Scenes = scenes;
        Log = log ?? new EngineLog();
        Prefs = prefs ?? PreferenceStore.InMemory();
        Application = application ?? new HeadlessApplication();
        // Both the window and sim advance this clock, so the player's game speed slows either alike.
        Time = new GameTime { Speed = () => Settings.Current.GameSpeed };
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Sequences = new SequenceRunner(Time, Log);
        Audio = new AudioMixer();
        Scene = new Scene(this, "");
    }

    public ISceneSource Scenes { get; }
    public EngineLog Log { get; }
    public PreferenceStore Prefs { get; }
    public IApplication Application { get; }
    public GameTime Time { get; }
    public InputState Input { get; }

    /// <summary>The player's settings (bindings, volumes, on-screen controls); in memory unless the host opens the file.</summary>
    public SettingsStore Settings { get; set; } = SettingsStore.InMemory();
    public PhysicsWorld Physics { get; }
    public AudioMixer Audio { get; }

    /// <summary>What the game keeps for this run across scene loads.</summary>
    public SessionValues Session { get; } = new();

    /// <summary>The ad network; the host picks which by a setting. Headless runs get the house network.</summary>
    public IAdNetwork Ads { get; set; } = new HouseAdNetwork();

    /// <summary>Sign-in, the cloud record and the network; headless until the host gives the save server's.</summary>
    public OnlineServices Online { get; set; } = OnlineServices.Headless();
    internal SequenceRunner Sequences { get; }

    /// <summary>The scene running now (empty and nameless before the first load).</summary>
    public Scene Scene { get; private set; }
    public string SceneName => Scene.Name;

    /// <summary>Assets (sprites, clips, animation data) by their path under content/; set by the host.</summary>
    public IAssetSource? Assets { get; set; }

    /// <summary>What texts are measured with, so link hit tests match what is drawn; a window sets its fonts'.</summary>
    public FontMeasures Fonts { get; set; } = FontMeasures.Estimated;

    /// <summary>Switches to a scene at the end of this frame. A name that doesn't exist is logged and ignored.</summary>
    public void LoadScene(string name) => requestedScene = name;

    /// <summary>Loads a scene at once (start-up); false, with the reason logged, if it can't be built.</summary>
    public bool LoadSceneNow(string name)
    {
        requestedScene = null;
        return SwitchScene(name);
    }

    /// <summary>Keeps a top-level object (moving it to the top if needed) across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Parent is not null) obj.Transform.SetParent(null, keepWorldPosition: true);
        kept.Add(obj);
    }

    public bool IsKeptAcrossScenes(SceneObject obj) => kept.Contains(obj);

    /// <summary>
    /// One frame, in the order components rely on (ARCHITECTURE.md lists it): clocks, first-frame
    /// hooks, physics steps, presses, each-frame hooks, sequences and async continuations, the ad
    /// network, removals, audio, a scene switch asked for, the camera's fit. The host draws after.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(mainThread);
        try
        {
            Time.Advance(unscaledDeltaTime);
            var scene = Scene;

            scene.RunFirstFrameHooks();
            RunPhysicsSteps(scene);
            DispatchPointer(scene);
            scene.RunFrameHooks();
            Sequences.RunReady();
            mainThread.Pump();
            RunAdNetwork();
            scene.RunRemovals();
            Audio.Advance(Time.UnscaledDeltaTime);
            SwitchSceneIfAsked();
            // After everything that moves the camera this frame: keep its view where it belongs.
            GameCamera.Main(Scene)?.FitView(Application.ScreenWidth, Application.ScreenHeight);
        }
        finally
        {
            Input.EndFrame();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private const int MaxPhysicsStepsPerFrame = 20;
    private double physicsDebt;

    /// <summary>
    /// The physics steps game time owes, each: physics-step hooks, the world step, then the contact
    /// hooks gathered in it; then the drawn poses set between the last two steps.
    /// </summary>
    private void RunPhysicsSteps(Scene scene)
    {
        physicsDebt += Time.DeltaTime;
        int steps = 0;
        if (physicsDebt >= GameTime.FixedDeltaTime - 1e-6) Physics.BeginSteps();
        while (physicsDebt >= GameTime.FixedDeltaTime - 1e-6 && steps < MaxPhysicsStepsPerFrame)
        {
            physicsDebt -= GameTime.FixedDeltaTime;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                scene.RunPhysicsStepHooks();
                Physics.Step(GameTime.FixedDeltaTime);
                Physics.DispatchContacts();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        if (steps == MaxPhysicsStepsPerFrame) physicsDebt = 0;
        // What the frame shows lies between the last two steps, as far as game time has run on.
        Physics.Interpolate((float)(physicsDebt / GameTime.FixedDeltaTime));
    }

    /// <summary>The ad network's frame; its faults are logged, never let out into the frame.</summary>
    private void RunAdNetwork()
    {
        try
        {
            Ads.RunFrame(Time.UnscaledDeltaTime);
        }
        catch (AggregateException all)
        {
            foreach (var e in all.InnerExceptions) Log.Error($"ad network: {e.GetType().Name}: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Error($"ad network: {e.GetType().Name}: {e.Message}");
        }
    }

    private void SwitchSceneIfAsked()
    {
        if (requestedScene is not { } next) return;
        requestedScene = null;
        // The new scene's first drawn frame already shows what its first-frame hooks set
        // (panels hidden, the camera on the hero).
        if (SwitchScene(next)) Scene.RunFirstFrameHooks();
    }

    // ---------- pointer ----------

    private SceneObject? pressedObject;
    private PointerTargetKind pressedKind;

    private void DispatchPointer(Scene scene)
    {
        foreach (var e in Input.PointerEvents)
        {
            var target = e.Target is null ? null : PointerHandler(e.Target, e.Kind);
            if (e.IsDown)
            {
                pressedObject = target;
                pressedKind = e.Kind;
                if (target is not null) SendPointer(scene, target, e.Kind, down: true);
            }
            else
            {
                // The release goes to the object on which the press began.
                var pressed = pressedObject;
                pressedObject = null;
                if (pressed is null || pressed.IsDestroyed) continue;
                SendPointer(scene, pressed, pressedKind, down: false);
                if (pressedKind == PointerTargetKind.Widget && target == pressed)
                    foreach (var c in pressed.Components.ToArray())
                        if (c.IsActiveAndEnabled) scene.Call(c, static b => b.OnPointerClick(), "OnPointerClick");
            }
        }
    }

    /// <summary>A widget press goes to the nearest object, from the one hit upwards, that handles presses.</summary>
    private static SceneObject? PointerHandler(SceneObject hit, PointerTargetKind kind)
    {
        if (kind == PointerTargetKind.Collider) return hit;
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.Object.Components.Any(c => c is IPointerHandler || (HookSets.Of(c.GetType()) & HookSet.Pointer) != 0))
                return t.Object;
        return hit;
    }

    private static void SendPointer(Scene scene, SceneObject target, PointerTargetKind kind, bool down)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (kind == PointerTargetKind.Widget)
            {
                if (down) scene.Call(c, static b => b.OnPointerDown(), "OnPointerDown");
                else scene.Call(c, static b => b.OnPointerUp(), "OnPointerUp");
            }
            else
            {
                if (down) scene.Call(c, static b => b.OnColliderDown(), "OnColliderDown");
                else scene.Call(c, static b => b.OnColliderUp(), "OnColliderUp");
            }
        }
    }

    // ---------- scenes ----------

    private bool SwitchScene(string name)
    {
        if (!Scenes.Exists(name))
        {
            Log.Error($"scene '{name}' does not exist; staying in '{Scene.Name}'");
            return false;
        }
        IReadOnlyList<SceneObject> trees;
        try
        {
            trees = Scenes.Build(name, this);
        }
        catch (SceneLoadException e)
        {
            foreach (var line in e.Errors) Log.Error(line);
            Log.Error($"scene '{name}' could not be loaded; staying in '{Scene.Name}'");
            return false;
        }

        // The counts of the scene's repeated lines go out before it does; the next scene's lines are new.
        Log.FlushRepeats();
        var old = Scene;
        kept.RemoveWhere(o => o.IsDestroyed);
        old.Unload(kept);
        // What the old scene wrote (its last hooks included) is on disk before the next one starts.
        Prefs.Flush();
        var next = new Scene(this, name);
        foreach (var obj in kept) next.TakeKeptObject(obj, old);
        Scene = next;
        pressedObject = null;
        next.AdoptAll(trees);
        Log.Info($"scene '{name}' loaded");
        return true;
    }

    // ---------- async ----------

    /// <summary>Continuations of async routines are queued for the next frame; lets a test see one wait.</summary>
    internal bool HasQueuedContinuations => mainThread.HasWork;

    internal void RunAsync(Func<Task> routine, string owner)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(mainThread);
        try
        {
            _ = Guard(routine, owner);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private async Task Guard(Func<Task> routine, string owner)
    {
        try
        {
            await routine();
        }
        catch (Exception e)
        {
            Log.Failure($"{owner}: routine failed", e);
        }
    }
}

/// <summary>Marks a component that takes widget presses, so presses on its children reach it.</summary>
public interface IPointerHandler { }

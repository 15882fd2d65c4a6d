namespace Klono.Platform.Tests.Animation;

/// <summary>An engine with one animated object, "hero", carrying a controller and an event probe.</summary>
internal sealed class AnimationRig
{
    private static readonly Dictionary<string, Sprite> sprites = new();

    public AnimationRig(string yaml, Action<SceneObject>? build = null)
    {
        Engine = new Engine(new CodeSceneSource().Add("t", _ => []));
        Engine.LoadSceneNow("t");
        Hero = Engine.Scene.CreateObject("hero");
        build?.Invoke(Hero);
        Probe = Hero.AddComponent<EventProbe>();
        Animator = Hero.AddComponent<AnimationController>();
        Animator.Controller = Load(yaml);
    }

    public Engine Engine { get; }
    public SceneObject Hero { get; }
    public AnimationController Animator { get; }
    public EventProbe Probe { get; }

    public void Frames(int count, float dt = SceneRig.Dt) => Engine.Frames(count, dt);

    /// <summary>Frames of <paramref name="dt"/> until the given game time has passed.</summary>
    public void Run(double seconds, float dt = SceneRig.Dt) => Engine.Run(seconds, dt);

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.StartsWith("error: "));

    /// <summary>Any path under sprites/ is a sprite (the same one each time) unless it says "missing".</summary>
    public static Sprite? LookUp(string path)
    {
        if (!path.StartsWith("sprites/") || path.Contains("missing")) return null;
        lock (sprites)
        {
            if (!sprites.TryGetValue(path, out var sprite)) sprites[path] = sprite = new Sprite(path, 100, 100);
            return sprite;
        }
    }

    public static AnimationControllerData Load(string yaml, string path = "animations/test.yaml") =>
        AnimationLoader.Load(path, yaml, LookUp);
}

/// <summary>Records the animation events it receives.</summary>
public sealed class EventProbe : Behaviour
{
    public List<string> Calls { get; } = new();
    public Action<string>? OnCall { get; set; }

    private void Record(string call)
    {
        Calls.Add(call);
        OnCall?.Invoke(call);
    }

    public void Start() => Record("start");
    public void Middle() => Record("middle");
    public void End() => Record("end");
    public void Hit() => Record("hit");
    public void Say(string text) => Record("say " + text);
    public void Count(int n) => Record("count " + n);
    public void Amount(float x) => Record("amount " + x.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>A second receiver, to show events reach every component that has the method.</summary>
public sealed class OtherProbe : Behaviour
{
    public int Hits { get; private set; }
    public void Hit() => Hits++;
}

/// <summary>A component for enabled-flag keys to switch.</summary>
public sealed class Marker : Behaviour;

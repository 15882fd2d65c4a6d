using System.Numerics;
using System.Reflection;

namespace Klono.Platform;

/// <summary>
/// Plays an animation controller file on its object: the current state's clip sets sprites,
/// transforms, colours, enabled flags and active children below the object, and its events call
/// methods on the object's components. The game steers it through integer parameters.
///
/// Each frame, in order: events at the start of a newly entered state fire; the state's time
/// moves on by game time × <see cref="Speed"/> × the state's speed, firing every event crossed
/// (once per pass of the clip, however many passes the frame covers); then a running transition
/// counts down, or else at most one ready transition starts; last, the keys are applied.
///
/// A transition's duration is spent still playing the source (sprites can't blend); when it
/// ends, the destination starts from the transition's offset. While it runs no other transition
/// is considered. Keys a state's clip does not animate keep whatever value they last had.
///
/// Time scale 0, speed 0, a disabled component or an inactive object freeze it where it is. At
/// time scale or speed 0 a state entered by <see cref="Play"/> still shows its first pose and
/// fires the events at its starting time.
/// </summary>
public sealed class AnimationController : Behaviour
{
    /// <summary>A frame covering more passes of a looping clip than this fires the events of the last ones only.</summary>
    internal const int MaxPassesPerFrame = 1000;

    private AnimationControllerData? controller;
    private float speed = 1f;
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> targets = new(StringComparer.Ordinal);

    private AnimationState? state;
    private double time;            // seconds into the state, not wrapped: passes of a looping clip add up
    private bool startPending;      // the events at the start time have yet to fire
    private double exitFrom;        // exit times crossed after this (or at it, when exitFromIncluded) count
    private bool exitFromIncluded;
    private AnimationTransition? transition;
    private double transitionElapsed;
    private int entries;            // counts state entries, so event firing notices a Play() made by an event

    /// <summary>The controller file (scene files give its path, such as "animations/hero.yaml").</summary>
    public AnimationControllerData? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            Restart();
        }
    }

    /// <summary>Playback speed; 1 is normal, 0 (or anything negative) stands still.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value > 0 ? value : 0;
    }

    public AnimationState? CurrentState => state;
    public string? CurrentStateName => state?.Name;

    /// <summary>
    /// Time in the current state over its clip's length. It keeps growing rather than wrapping, so
    /// it also counts the passes: 2.25 is a quarter into the third pass of a looping clip; past 1,
    /// a clip that doesn't loop holds its end.
    /// </summary>
    public float CurrentNormalizedTime => state is null ? 0f : (float)(time / state.Clip.Length);

    /// <summary>"source -> destination" while a transition runs, else null.</summary>
    public string? CurrentTransitionName => transition?.Name;
    public bool IsInTransition => transition is not null;

    public void SetInteger(string name, int value)
    {
        if (controller is null) { Report($"SetInteger('{name}'): there is no controller"); return; }
        if (!values.ContainsKey(name)) { Report($"SetInteger: {controller.Path} has no parameter '{name}'"); return; }
        values[name] = value;
    }

    public int GetInteger(string name)
    {
        if (values.TryGetValue(name, out int value)) return value;
        Report(controller is null ? $"GetInteger('{name}'): there is no controller" : $"GetInteger: {controller.Path} has no parameter '{name}'");
        return 0;
    }

    /// <summary>Jumps to a state, abandoning any transition; it plays on from that normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (controller is null) { Report($"Play('{stateName}'): there is no controller"); return; }
        var next = controller.FindState(stateName);
        if (next is null) { Report($"Play: {controller.Path} has no state '{stateName}'"); return; }
        transition = null;
        Enter(next, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    protected internal override void OnFrame() => Advance(Time.DeltaTime * speed);

    // ---------- playback ----------

    private void Restart()
    {
        values.Clear();
        targets.Clear();
        transition = null;
        state = null;
        entries++;
        if (controller is null) return;
        foreach (var p in controller.Parameters) values[p.Name] = p.Default;
        Enter(controller.DefaultState, 0f);
    }

    private void Enter(AnimationState next, float normalizedTime)
    {
        state = next;
        time = normalizedTime * (double)next.Clip.Length;
        startPending = true;
        exitFrom = time;
        exitFromIncluded = true;
        entries++;
    }

    /// <summary>One frame's worth of playback, <paramref name="dt"/> in controller seconds.</summary>
    internal void Advance(float dt)
    {
        if (state is null) return;
        if (!(dt > 0)) dt = 0;
        if (Start() && dt > 0) Run(dt);
        if (state is not null && IsActiveAndEnabled) ApplyKeys();
    }

    /// <summary>Fires the events at a newly entered state's start; false if one of them switched away.</summary>
    private bool Start()
    {
        if (!startPending) return true;
        startPending = false;
        return FireStartEvents();
    }

    private void Run(float dt)
    {
        var current = state!;
        double from = time;
        time += dt * (double)current.Speed;
        if (!FireEvents(from, time)) return;

        if (transition is { } running)
        {
            transitionElapsed += dt;
            // A hair of slack so frame-time rounding doesn't cost a whole extra frame.
            if (transitionElapsed < running.Duration - 1e-5) return;
            double overshoot = Math.Max(0, transitionElapsed - running.Duration);
            transition = null;
            Enter(running.Destination, running.Offset);
            if (!Start() || overshoot <= 0) return;
            // The destination gets the part of the frame left after the transition ended.
            double start = time;
            time += overshoot * running.Destination.Speed;
            FireEvents(start, time);
            return;
        }

        var ready = ReadyTransition();
        exitFrom = time;
        exitFromIncluded = false;
        if (ready is null) return;
        if (ready.Duration > 0)
        {
            transition = ready;
            transitionElapsed = 0;
            return;
        }
        Enter(ready.Destination, ready.Offset);
        Start();
    }

    private AnimationTransition? ReadyTransition()
    {
        // Index loops: a foreach over these lists would allocate an enumerator every frame.
        var any = controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
            if ((any[i].Destination != state || any[i].CanTransitionToSelf) && IsReady(any[i])) return any[i];
        var own = state!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (IsReady(own[i])) return own[i];
        return null;
    }

    private bool IsReady(AnimationTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!conditions[i].IsMet(values[conditions[i].Parameter])) return false;
        return t.ExitTime is not { } exit || ExitTimeReached(exit);
    }

    /// <summary>
    /// A clip that doesn't loop has reached its exit time once its normalised time is past it. In a
    /// looping one the exit time comes round again at the same point of every later pass (0.5,
    /// 1.5, 2.5, ...), and the transition may start only in a frame that crosses one of them, so
    /// it leaves at the right moment of the loop.
    /// </summary>
    private bool ExitTimeReached(double exit)
    {
        double length = state!.Clip.Length;
        double from = exitFrom / length, now = time / length;
        if (!state.IsLooping) return now >= exit;
        double pass = exitFromIncluded ? Math.Ceiling(from - exit) : Math.Floor(from - exit) + 1;
        return exit + Math.Max(0, pass) <= now;
    }

    /// <summary>
    /// Fires the current clip's events whose time lies in (from, to], with the passes of a looping
    /// clip laid end to end. False if an event switched state or stopped playback.
    /// </summary>
    private bool FireEvents(double from, double to)
    {
        var current = state!;
        var events = current.Clip.Events;
        if (events.Count == 0) return true;
        double length = current.Clip.Length;
        long firstPass = 0, lastPass = 0;
        if (current.IsLooping)
        {
            // One pass back: rounding can put `from` past a pass's start while its end event is still ahead.
            firstPass = Math.Max(0, (long)Math.Floor(from / length) - 1);
            lastPass = (long)Math.Floor(to / length);
            firstPass = Math.Max(firstPass, lastPass - MaxPassesPerFrame);
        }
        int entry = entries;
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            double passStart = pass * length;
            // Index loops over the clip's lists: a foreach over the interface would allocate every frame.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = passStart + e.Time;
                if (at > to) break;
                if (at <= from) continue;
                if (!Fire(e, entry)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Fires the events right at a state's starting time. Starting a loop on a pass boundary
    /// starts the new pass: its start events fire, the previous pass's end events don't.
    /// </summary>
    private bool FireStartEvents()
    {
        var current = state!;
        var events = current.Clip.Events;
        if (events.Count == 0) return true;
        double length = current.Clip.Length;
        long pass = current.IsLooping ? (long)Math.Floor(time / length + StartTolerance) : 0;
        double passStart = pass * length;
        int entry = entries;
        foreach (var e in events)
        {
            double at = passStart + e.Time;
            // A start picked as a normalised time lands near, not on, an event's time; only events
            // at or just before it count, as the next advance takes everything after it.
            if (at > time) break;
            if (at < time - StartTolerance) continue;
            if (!Fire(e, entry)) return false;
        }
        return true;
    }

    private const double StartTolerance = 1e-6;

    private bool Fire(AnimationEvent e, int entry)
    {
        Invoke(e);
        return entry == entries && state is not null && IsActiveAndEnabled;
    }

    private void Invoke(AnimationEvent e)
    {
        bool found = false;
        // A snapshot: an event may add or remove components.
        foreach (var c in Object.GetComponents<Behaviour>().ToArray())
        {
            var method = AnimationEventMethods.Find(c.GetType(), e.Method, e.Argument);
            if (method is null) continue;
            found = true;
            try
            {
                method.Invoke(c, AnimationEventMethods.Arguments(method, e.Argument));
            }
            catch (Exception ex)
            {
                Log.Failure($"animation event {c.GetType().Name}.{e.Method} on {Object.Path}", ex);
            }
        }
        if (!found)
        {
            string takes = e.Argument is null ? "()" : $"({e.Argument.GetType().Name}) or ()";
            ReportOnce($"animation event '{e.Method}' in {controller!.Path} clip '{state!.Clip.Name}': no component on '{Object.Name}' has a public method {e.Method}{takes}");
        }
    }

    // ---------- keys ----------

    private void ApplyKeys()
    {
        var clip = state!.Clip;
        float t = state.IsLooping ? (float)(time % clip.Length) : (float)Math.Min(time, clip.Length);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = Target(track.Path);
            if (target is null)
            {
                ReportOnce($"{controller!.Path} clip '{clip.Name}': '{Object.Name}' has no child '{track.Path}'");
                continue;
            }
            if (track.Sprites.Count > 0 || track.Colors.Count > 0) ApplyRenderer(track, target, t);
            if (track.TransformCurves.Count > 0) ApplyTransform(track, target.Transform, t);
            for (int k = 0; k < track.Enabled.Count; k++) ApplyEnabled(track.Enabled[k], target, t);
            if (track.Active.Count > 0)
            {
                bool active = AnimationKeys.Step(track.Active, t);
                if (target.ActiveSelf != active) target.SetActive(active);
            }
        }
    }

    private void ApplyRenderer(AnimationTrack track, SceneObject target, float t)
    {
        var renderer = target.GetComponent<SpriteRenderer>();
        if (renderer is null)
        {
            ReportOnce($"{controller!.Path} clip '{state!.Clip.Name}': '{target.Name}' has no SpriteRenderer");
            return;
        }
        if (track.Sprites.Count > 0)
        {
            var sprite = AnimationKeys.Step(track.Sprites, t);
            if (!ReferenceEquals(renderer.Sprite, sprite)) renderer.Sprite = sprite;
        }
        if (track.Colors.Count > 0)
        {
            var color = AnimationKeys.Linear(track.Colors, t);
            if (renderer.Color != color) renderer.Color = color;
        }
    }

    private static void ApplyTransform(AnimationTrack track, Transform transform, float t)
    {
        var position = transform.LocalPosition;
        var rotation = transform.LocalEulerAngles;
        var scale = transform.LocalScale;
        var (p, r, s) = (position, rotation, scale);
        var curves = track.TransformCurves;
        for (int i = 0; i < curves.Count; i++)
        {
            var curve = curves[i];
            float value = AnimationKeys.Linear(curve.Keys, t);
            switch (curve.Property)
            {
                case TransformProperty.Position: Set(ref p, curve.Axis, value); break;
                case TransformProperty.Rotation: Set(ref r, curve.Axis, value); break;
                default: Set(ref s, curve.Axis, value); break;
            }
        }
        // Only real changes: each write bumps the transform's version, which others read as movement.
        if (p != position) transform.LocalPosition = p;
        if (r != rotation) transform.LocalEulerAngles = r;
        if (s != scale) transform.LocalScale = s;
    }

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }

    private void ApplyEnabled(EnabledCurve curve, SceneObject target, float t)
    {
        bool enabled = AnimationKeys.Step(curve.Keys, t);
        bool found = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.LifecycleRemoved || c.GetType().Name != curve.Component) continue;
            found = true;
            if (c.Enabled != enabled) c.Enabled = enabled;
        }
        if (!found) ReportOnce($"{controller!.Path} clip '{state!.Clip.Name}': '{target.Name}' has no {curve.Component}");
    }

    private SceneObject? Target(string path)
    {
        if (path.Length == 0) return Object;
        if (targets.TryGetValue(path, out var cached) && cached is { IsDestroyed: false }) return cached;
        var found = Transform.Find(path)?.Object;
        targets[path] = found;
        return found;
    }

    // ---------- reporting ----------

    /// <summary>A misuse by game code, logged once so a call made every frame doesn't flood the log.</summary>
    private void Report(string message)
    {
        // Game code may poke a controller that isn't on an object yet; there is no log to tell then.
        SceneObject obj;
        try { obj = Object; }
        catch (InvalidOperationException) { return; }
        if (obj.Scene is { } scene)
            AnimationEventMethods.ReportOnce(scene.Engine.Log, $"AnimationController on '{obj.Name}': {message}");
    }

    private void ReportOnce(string message) => AnimationEventMethods.ReportOnce(Log, message);
}

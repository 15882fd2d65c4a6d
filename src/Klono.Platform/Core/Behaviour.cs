using System.Reflection;

namespace Klono.Platform;

/// <summary>
/// Base of every component. The engine calls the hooks below; each does nothing unless overridden,
/// and the frame loop only calls the each-frame, physics-step and contact hooks of components whose
/// class overrides them.
///
/// Lifecycle, in call order:
///   OnCreate        once, when the object is first active in a live scene (scene load, clone, AddComponent)
///   OnEnable        right after OnCreate, and each time the component or its object becomes enabled/active
///   OnFirstFrame    once, at the start of the first frame in which the component is enabled and active
///   OnPhysicsStep   each fixed 1/50 s physics step, before the world step
///   OnTriggerBegin/Stay/End, OnCollisionBegin   after the world step that produced the contact
///   OnPointerDown/Up/Click, OnColliderDown/Up   presses on widgets and colliders
///   OnFrame         each frame
///   OnDisable       when the component or its object is disabled/deactivated, and before OnDestroy
///   OnDestroy       when removed, at the end of the frame in which removal was asked for
/// </summary>
public abstract class Behaviour
{
    private bool enabled = true;
    internal bool LifecycleCreated;
    internal bool FirstFrameDone;
    internal bool FirstFramePending;
    internal bool LifecycleRemoved;
    internal List<Sequence>? Sequences;
    private SceneObject? owner;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException("component is not attached to an object");
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    internal void Attach(SceneObject obj) => owner = obj;

    /// <summary>The hooks this component's class overrides (asked for every contact report).</summary>
    internal HookSet Hooks => hooks ??= HookSets.Of(GetType());
    private HookSet? hooks;

    /// <summary>The scene the object lives in; templates (prefabs) have none.</summary>
    public Scene Scene => Object.Scene ?? throw new InvalidOperationException($"'{Object.Name}' is not in a scene");
    public Engine Engine => Scene.Engine;
    public GameTime Time => Scene.Engine.Time;
    public InputState Input => Scene.Engine.Input;
    public PreferenceStore Prefs => Scene.Engine.Prefs;
    public EngineLog Log => Scene.Engine.Log;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Scene?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy of a live scene.</summary>
    public bool IsActiveAndEnabled => enabled && !LifecycleRemoved && owner is { ActiveInHierarchy: true, IsLive: true };

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    // ---- hooks ----
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    protected internal virtual void OnCollisionBegin(Contact contact) { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnPointerClick() { }
    protected internal virtual void OnColliderDown() { }
    protected internal virtual void OnColliderUp() { }
    protected internal virtual void OnDestroy() { }

    // ---- timed sequences ----

    /// <summary>
    /// Starts a timed sequence owned by this component. Its first step runs at once; later steps run
    /// in the frame loop once their wait has ended. It ends unfinished when the object is
    /// deactivated or destroyed.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine)
    {
        var sequence = new Sequence(this, routine);
        if (owner is not { ActiveInHierarchy: true, IsLive: true })
        {
            Log.Error($"{GetType().Name} on '{Object.Name}': cannot start a sequence on an inactive object");
            sequence.Stop();
            return sequence;
        }
        (Sequences ??= new List<Sequence>()).Add(sequence);
        Scene.Engine.Sequences.Start(sequence);
        return sequence;
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences()
    {
        if (Sequences is null) return;
        foreach (var s in Sequences.ToArray()) s.Stop();
        Sequences.Clear();
    }

    /// <summary>
    /// Runs an asynchronous routine whose awaits resume on the main thread; a failure it does not
    /// handle ends it and goes to the log.
    /// </summary>
    public void RunAsync(Func<Task> routine) => Engine.RunAsync(routine, $"{GetType().Name} on '{Object.Name}'");

    /// <summary>Asks for the removal of an object at the end of this frame.</summary>
    public void Destroy(SceneObject obj) => obj.Scene?.Destroy(obj);

    /// <summary>Asks for the removal of a component at the end of this frame.</summary>
    public void Destroy(Behaviour component) => component.owner?.Scene?.Destroy(component);

    /// <summary>
    /// Copies the designer-set state of <paramref name="source"/> into this fresh instance when an
    /// object is cloned: every public field and every public read-write property of the component's
    /// class; references into the cloned tree are redirected to the clone.
    /// </summary>
    protected internal virtual void CopyFrom(Behaviour source, CloneMap map)
    {
        foreach (var member in DesignerMembers(GetType()))
            member.Set(this, map.Remap(member.Get(source)));
    }

    private static readonly Dictionary<Type, DesignerMember[]> designerMemberCache = new();

    /// <summary>The members a designer sets on a component: public fields and read-write properties.</summary>
    public static IReadOnlyList<DesignerMember> DesignerMembers(Type type)
    {
        lock (designerMemberCache)
        {
            if (!designerMemberCache.TryGetValue(type, out var members))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
                var fields = type.GetFields(flags).Where(f => !f.IsInitOnly)
                    .Select(f => new DesignerMember(f.Name, f.FieldType, f.GetValue, f.SetValue));
                var properties = type.GetProperties(flags)
                    .Where(p => p.DeclaringType != typeof(Behaviour) && p.CanRead && p.CanWrite
                        && p.GetSetMethod() is not null && p.GetIndexParameters().Length == 0)
                    .Select(p => new DesignerMember(p.Name, p.PropertyType, p.GetValue, p.SetValue));
                members = fields.Concat(properties).ToArray();
                designerMemberCache[type] = members;
            }
            return members;
        }
    }

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";
}


/// <summary>A public field or property of a component, as scene files and clones see it.</summary>
public sealed record DesignerMember(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);

namespace Klono.Platform;

/// <summary>
/// The loaded scene: its top-level objects and the lists of components whose hooks the frame
/// loop calls. Objects kept across scene loads move from scene to scene.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> frameHooks = new();
    private readonly List<Behaviour> physicsHooks = new();
    private readonly List<Behaviour> firstFramePending = new();
    private readonly List<SceneObject> objectRemovals = new();
    private readonly List<Behaviour> componentRemovals = new();
    private bool hookListsDirty;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    // ---------- building ----------

    /// <summary>Creates a live object at the top level (or under a parent) of this scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Adopt(obj, parent);
        return obj;
    }

    /// <summary>
    /// Brings a tree built outside the scene (by the scene loader or by code) into it and runs the
    /// creation hooks of everything active in it.
    /// </summary>
    public void Adopt(SceneObject root, SceneObject? parent = null)
    {
        AdoptAll([root], parent);
    }

    /// <summary>Brings several trees in at once: all are in place before any creation hook runs.</summary>
    public void AdoptAll(IReadOnlyList<SceneObject> trees, SceneObject? parent = null)
    {
        foreach (var root in trees)
        {
            if (parent is null) roots.Add(root);
            else parent.Transform.AttachChildRaw(root.Transform);
            StructureChanged();
            foreach (var obj in root.SelfAndDescendants())
            {
                obj.Scene = this;
                obj.Live = true;
                foreach (var c in obj.Components) Register(c);
            }
        }
        foreach (var root in trees)
            if (root.ActiveInHierarchy) ActivateTree(root);
    }

    /// <summary>
    /// Clones a template (a prefab or any object) with its children and components into this
    /// scene; the clone's hooks run as for any new object. References inside the template point
    /// into the clone.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var clone = CloneMap.CloneTree(template);
        // A live template at the top keeps its world placement under the new parent.
        Adopt(clone, parent);
        return clone;
    }

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, SceneObject? parent = null)
    {
        var clone = CloneMap.CloneTree(template);
        clone.SetActiveRaw(false);
        Adopt(clone, parent);
        clone.Transform.Position = position;
        clone.SetActive(template.ActiveSelf);
        return clone;
    }

    // ---------- finding ----------

    /// <summary>All objects of the scene, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in roots.ToArray())
            foreach (var obj in root.SelfAndDescendants())
                yield return obj;
    }

    // Finds run every frame in some components: they walk the tree with index loops and plain
    // comparisons, so a lookup allocates nothing (no enumerators, no closures), and what they
    // found is kept until the scene's tree changes (an object added, removed, moved, renamed,
    // retagged, shown or hidden), so asking again in a frame where nothing changed costs a lookup.
    private readonly Dictionary<string, SceneObject?> foundByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> foundByTag = new(StringComparer.Ordinal);
    private int structureVersion, foundVersion;

    /// <summary>Something that decides what a find answers, or what is active, has changed.</summary>
    internal void StructureChanged() => structureVersion++;

    internal int StructureVersion => structureVersion;

    private void ForgetFoundIfChanged()
    {
        if (foundVersion == structureVersion) return;
        foundByName.Clear();
        foundByTag.Clear();
        foundVersion = structureVersion;
    }

    /// <summary>The first active object with exactly this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        ForgetFoundIfChanged();
        if (foundByName.TryGetValue(name, out var known)) return known;
        var found = name.StartsWith('/') ? (FindByPath(name) is { ActiveInHierarchy: true } p ? p : null) : FindFirst(name, byTag: false);
        foundByName[name] = found;
        return found;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        ForgetFoundIfChanged();
        if (foundByTag.TryGetValue(tag, out var known)) return known;
        var found = FindFirst(tag, byTag: true);
        foundByTag[tag] = found;
        return found;
    }

    private SceneObject? FindFirst(string key, bool byTag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i], key, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Adds every active object with this tag to <paramref name="into"/> (cleared first), for callers that keep one list.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < roots.Count; i++) CollectActive(roots[i], tag, into);
    }

    /// <summary>How many active objects carry this tag.</summary>
    public int CountWithTag(string tag)
    {
        int n = 0;
        for (int i = 0; i < roots.Count; i++) n += CountActive(roots[i], tag);
        return n;
    }

    /// <summary>The object at a path such as "/Canvas/gameover panel", active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Trim('/').Split('/');
        if (parts.Length == 0) return null;
        foreach (var root in roots)
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts.Skip(1)));
            if (t is not null) return t.Object;
        }
        return null;
    }

    /// <summary>Every live component of a type, on active objects.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var obj in AllObjects())
            if (obj.ActiveInHierarchy)
                list.AddRange(obj.GetComponents<T>());
        return list;
    }

    private static SceneObject? FindActive(SceneObject obj, string key, bool byTag)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if ((byTag ? obj.Tag : obj.Name) == key) return obj;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive(t.GetChild(i).Object, key, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectActive(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.Tag == tag) into.Add(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i).Object, tag, into);
    }

    private static int CountActive(SceneObject obj, string tag)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return 0;
        int n = obj.Tag == tag ? 1 : 0;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) n += CountActive(t.GetChild(i).Object, tag);
        return n;
    }

    // ---------- removal ----------

    /// <summary>Removes an object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.DestroyPending || obj.IsDestroyed) return;
        obj.DestroyPending = true;
        objectRemovals.Add(obj);
    }

    public void Destroy(Behaviour component)
    {
        if (component.LifecycleRemoved || componentRemovals.Contains(component)) return;
        componentRemovals.Add(component);
    }

    internal void RunRemovals()
    {
        // Removals asked for by OnDestroy hooks run in the same pass.
        while (objectRemovals.Count > 0 || componentRemovals.Count > 0)
        {
            var components = componentRemovals.ToArray();
            componentRemovals.Clear();
            foreach (var c in components) DestroyComponentNow(c);
            var objects = objectRemovals.ToArray();
            objectRemovals.Clear();
            foreach (var o in objects) DestroyNow(o);
        }
        if (hookListsDirty) CompactHookLists();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool active = obj.ActiveInHierarchy;
        var all = obj.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            bool wasActive = active && o.ActiveInHierarchy;
            foreach (var c in o.Components.ToArray())
            {
                if (wasActive && c.Enabled && c.LifecycleCreated) Call(c, static b => b.OnDisable(), "OnDisable");
                c.StopAllSequences();
            }
        }
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.LifecycleCreated) Call(c, static b => b.OnDestroy(), "OnDestroy");
                c.LifecycleRemoved = true;
            }
        if (obj.Transform.Parent is null) roots.Remove(obj);
        else obj.Transform.DetachFromParentRaw();
        StructureChanged();
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            o.Live = false;
        }
        hookListsDirty = true;
    }

    private void DestroyComponentNow(Behaviour c)
    {
        if (c.LifecycleRemoved) return;
        var obj = c.Object;
        if (c.LifecycleCreated && c.Enabled && obj.ActiveInHierarchy) Call(c, static b => b.OnDisable(), "OnDisable");
        c.StopAllSequences();
        if (c.LifecycleCreated) Call(c, static b => b.OnDestroy(), "OnDestroy");
        c.LifecycleRemoved = true;
        obj.RemoveComponentRaw(c);
        hookListsDirty = true;
    }

    /// <summary>Tears the whole scene down (a scene switch), sparing the objects kept across loads.</summary>
    internal void Unload(IReadOnlySet<SceneObject> kept)
    {
        foreach (var root in roots.ToArray())
            if (!kept.Contains(root)) DestroyNow(root);
        componentRemovals.Clear();
        objectRemovals.Clear();
    }

    /// <summary>Moves a kept object (with its hook registrations) into the next scene.</summary>
    internal void TakeKeptObject(SceneObject root, Scene from)
    {
        from.roots.Remove(root);
        roots.Insert(0, root);
        from.StructureChanged();
        StructureChanged();
        foreach (var obj in root.SelfAndDescendants())
        {
            obj.Scene = this;
            foreach (var c in obj.Components)
            {
                Register(c);
                if (c.FirstFramePending) firstFramePending.Add(c);
            }
        }
        from.hookListsDirty = true;
        from.frameHooks.RemoveAll(c => c.Object.Scene == this);
        from.physicsHooks.RemoveAll(c => c.Object.Scene == this);
        from.firstFramePending.RemoveAll(c => c.Object.Scene == this);
    }

    // ---------- activity ----------

    internal void ComponentAdded(Behaviour c)
    {
        Register(c);
        if (c.Object.ActiveInHierarchy) Awaken(c);
    }

    internal void ComponentEnabledChanged(Behaviour c)
    {
        if (!c.LifecycleCreated || c.LifecycleRemoved || !c.Object.IsLive || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            Call(c, static b => b.OnEnable(), "OnEnable");
            QueueFirstFrame(c);
        }
        else
        {
            Call(c, static b => b.OnDisable(), "OnDisable");
        }
    }

    internal void HierarchyActivityChanged(SceneObject obj, bool wasActive)
    {
        bool nowActive = obj.ActiveInHierarchy;
        if (wasActive == nowActive) return;
        if (nowActive) ActivateTree(obj);
        else DeactivateTree(obj, root: true);
    }

    private void ActivateTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // Children made by these hooks bring themselves to life; don't wake them twice.
        var children = obj.Transform.Children.ToArray();
        foreach (var c in obj.Components.ToArray()) Awaken(c);
        foreach (var child in children) ActivateTree(child.Object);
    }

    private void DeactivateTree(SceneObject obj, bool root = false)
    {
        if (!root && !obj.ActiveSelf) return; // this part was inactive already
        foreach (var c in obj.Components.ToArray())
        {
            if (c.LifecycleCreated && c.Enabled && !c.LifecycleRemoved) Call(c, static b => b.OnDisable(), "OnDisable");
            // Timed sequences end with their object's activity.
            c.StopAllSequences();
        }
        foreach (var child in obj.Transform.Children.ToArray()) DeactivateTree(child.Object);
    }

    private void Awaken(Behaviour c)
    {
        if (c.LifecycleRemoved) return;
        if (!c.LifecycleCreated)
        {
            c.LifecycleCreated = true;
            Call(c, static b => b.OnCreate(), "OnCreate");
        }
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.LifecycleRemoved)
        {
            Call(c, static b => b.OnEnable(), "OnEnable");
            QueueFirstFrame(c);
        }
    }

    private void QueueFirstFrame(Behaviour c)
    {
        if (c.FirstFrameDone || c.FirstFramePending) return;
        c.FirstFramePending = true;
        firstFramePending.Add(c);
    }

    private void Register(Behaviour c)
    {
        var hooks = HookSets.Of(c.GetType());
        if ((hooks & HookSet.Frame) != 0) frameHooks.Add(c);
        if ((hooks & HookSet.PhysicsStep) != 0) physicsHooks.Add(c);
    }

    private void CompactHookLists()
    {
        frameHooks.RemoveAll(c => c.LifecycleRemoved);
        physicsHooks.RemoveAll(c => c.LifecycleRemoved);
        firstFramePending.RemoveAll(c => c.LifecycleRemoved);
        hookListsDirty = false;
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
        StructureChanged();
    }

    internal void RemoveRoot(SceneObject obj)
    {
        roots.Remove(obj);
        StructureChanged();
    }

    internal void AddRootObject(SceneObject obj)
    {
        roots.Add(obj);
        StructureChanged();
    }

    // ---------- the frame's hook passes ----------

    internal void RunFirstFrameHooks()
    {
        if (firstFramePending.Count == 0) return;
        var pending = firstFramePending.ToArray();
        firstFramePending.Clear();
        foreach (var c in pending)
        {
            c.FirstFramePending = false;
            if (c.FirstFrameDone || c.LifecycleRemoved) continue;
            if (!c.IsActiveAndEnabled) continue; // it runs when the component is next enabled
            c.FirstFrameDone = true;
            Call(c, static b => b.OnFirstFrame(), "OnFirstFrame");
        }
    }

    internal void RunPhysicsStepHooks()
    {
        int count = physicsHooks.Count;
        for (int i = 0; i < count; i++)
        {
            var c = physicsHooks[i];
            if (c.FirstFrameDone && c.IsActiveAndEnabled) Call(c, static b => b.OnPhysicsStep(), "OnPhysicsStep");
        }
    }

    internal void RunFrameHooks()
    {
        int count = frameHooks.Count;
        for (int i = 0; i < count; i++)
        {
            var c = frameHooks[i];
            if (c.FirstFrameDone && c.IsActiveAndEnabled) Call(c, static b => b.OnFrame(), "OnFrame");
        }
    }

    /// <summary>Calls a hook; a failure abandons the rest of that hook only, and is logged.</summary>
    internal void Call(Behaviour c, Action<Behaviour> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Engine.Log.Failure($"{c.GetType().Name}.{hookName} on {c.Object.Path}", e);
        }
    }

    public override string ToString() => Name;
}

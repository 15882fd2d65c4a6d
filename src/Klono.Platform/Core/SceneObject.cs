namespace Klono.Platform;

/// <summary>
/// A named, tagged object of a scene with a transform, an active flag and components. Objects
/// outside any scene are templates (prefabs): their components get no hooks until cloned in.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> components = new();
    private bool activeSelf = true;
    private string name;
    private string tag = "Untagged";
    private bool isDestroyed;

    public SceneObject(string name)
    {
        this.name = name;
        Transform = new Transform(this);
    }

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            name = value;
            Scene?.StructureChanged();
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            tag = value;
            Scene?.StructureChanged();
        }
    }
    public Transform Transform { get; }
    public IReadOnlyList<Behaviour> Components => components;

    /// <summary>The scene it belongs to; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>In a scene whose objects have been brought to life (hooks run).</summary>
    internal bool IsLive => Scene is not null && Live;
    internal bool Live;

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Scene?.StructureChanged();
        }
    }
    internal bool DestroyPending;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every hooked component every frame: the walk up is kept until the scene's
            // tree changes (anything shown, hidden, moved between parents or destroyed).
            var scene = Scene;
            if (scene is not null && activeSeenIn == scene && activeSeenAt == scene.StructureVersion) return activeSeen;
            bool active = !IsDestroyed;
            for (var t = Transform; active && t is not null; t = t.Parent)
                active = t.Object.activeSelf;
            if (scene is not null)
            {
                activeSeenIn = scene;
                activeSeenAt = scene.StructureVersion;
                activeSeen = active;
            }
            return active;
        }
    }

    private Scene? activeSeenIn;
    private int activeSeenAt;
    private bool activeSeen;

    public SceneObject? Parent => Transform.Parent?.Object;

    /// <summary>Path from the scene's top, such as "/Canvas/gameover panel".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Add(t.Object.Name);
            parts.Reverse();
            return "/" + string.Join('/', parts);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        if (!IsLive)
        {
            activeSelf = value;
            Scene?.StructureChanged();
            return;
        }
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        Scene!.StructureChanged();
        Scene.HierarchyActivityChanged(this, wasActive);
    }

    internal void ParentChanged(bool wasActive)
    {
        if (IsLive) Scene!.HierarchyActivityChanged(this, wasActive);
    }

    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    public Behaviour AddComponent(Type type) =>
        AddComponent((Behaviour)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}")));

    /// <summary>Attaches a component; in a live scene its creation hooks run at once.</summary>
    public Behaviour AddComponent(Behaviour component)
    {
        component.Attach(this);
        components.Add(component);
        if (IsLive) Scene!.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentRaw(Behaviour component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.LifecycleRemoved) return t;
        return null;
    }

    public Behaviour? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.LifecycleRemoved) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.LifecycleRemoved) yield return t;
    }

    /// <summary>This object's component or the first found in its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in SelfAndDescendants())
        {
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.GetComponents<T>()) yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object and everything under it, parents before children, in sibling order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.Object.SelfAndDescendants())
                yield return d;
    }

    internal void SetActiveRaw(bool value)
    {
        activeSelf = value;
        Scene?.StructureChanged();
    }

    public override string ToString() => Path;
}

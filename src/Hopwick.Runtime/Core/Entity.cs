namespace Hopwick.Runtime;

/// <summary>A thing in a scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class Entity
{
    private readonly List<Component> _components = new();
    private List<Action>? _releases;
    private bool _activeSelf = true;

    internal Entity(SceneRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public SceneRuntime Runtime { get; }
    /// <summary>Compared exactly and case-sensitively by the game's rules.</summary>
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer 0..31 (8 is the level's solid geometry).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // The colliders on it take the new layer's contacts at the next flush.
            if (Transform.HasPhysics) Runtime.Physics.Moved(Transform);
        }
    }
    private int _layer;
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The same list without the interface, for the engine's per-step paths.</summary>
    internal List<Component> ComponentList => _components;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Survives scene loads.</summary>
    public bool Persistent { get; internal set; }
    /// <summary>Index of the scene the entity belongs to (−1 for persistent entities).</summary>
    public int SceneIndex { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.Entity.ActiveInHierarchy);

    public Entity? Parent => Transform.Parent?.Entity;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyActivityMayHaveChanged(was);
    }

    internal void HierarchyActivityMayHaveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        Runtime.Lifecycle.ActivityChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Entity != null) throw new InvalidOperationException("A component belongs to one entity only.");
        component.Entity = this;
        _components.Add(component);
        Runtime.Lifecycle.Added(component);
        return component;
    }

    /// <summary>Removes a component at once, leaving the entity where it is.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Entity != this || component.IsRemoved) return;
        Runtime.Lifecycle.Removed(component);
        _components.Remove(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>On this entity or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first on this entity or its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All of a type on this entity and its descendants (active ones unless asked).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Entity.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Finds a descendant by exact name, depth first.</summary>
    public Entity? FindChild(string name)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var e = children[i].Entity;
            if (e.Name == name) return e;
            var deeper = e.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Ties a hold on something that outlives the scene (an event subscription) to this entity: the release runs
    /// when the entity is destroyed, whether or not its components ever came alive. A page never opened still
    /// lets go of what it listened to.
    /// </summary>
    public void ReleaseOnDestroy(Action release)
    {
        ArgumentNullException.ThrowIfNull(release);
        if (IsDestroyed) { release(); return; }
        (_releases ??= new()).Add(release);
    }

    internal List<Action>? TakeReleases()
    {
        var releases = _releases;
        _releases = null;
        return releases;
    }

    /// <summary>Keeps this (top-level) entity alive across scene loads.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        Runtime.Scenes.MakePersistent(this);
    }

    /// <summary>Hands a persistent entity back to the active scene, so the next load removes it.</summary>
    public void MoveToActiveScene() => Runtime.Scenes.MoveToActiveScene(this);

    public override string ToString() => $"{Name} (Entity)";
}

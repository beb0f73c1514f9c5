using System.Diagnostics.CodeAnalysis;

namespace Hopwick.Runtime;

/// <summary>
/// A behaviour on an entity. The runtime calls the hooks at fixed moments:
/// created → enabled → before its first frame → every physics step / every frame / contacts → disabled → destroyed.
/// Override only what you need; the runtime calls a per-frame or per-step hook only on types that override it.
/// </summary>
// Level maps set the public fields and properties of components by name, and the runtime looks for the hooks a
// type overrides: kept for every component type when the game is compiled ahead of time.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties
    | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool _enabled = true;
    internal List<Routine>? Routines;
    internal bool WasCreated, IsStarted, IsRemoved, IsLive, InFrameList, InStepList;

    public Entity Entity { get; internal set; } = null!;
    public Transform Transform => Entity.Transform;
    public SceneRuntime Runtime => Entity.Runtime;
    public GameTime Time => Entity.Runtime.Time;

    /// <summary>A disabled component gets no frame, step or contact calls; its routines go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Entity?.Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active entity.</summary>
    public bool IsActiveAndEnabled => _enabled && Entity != null && !IsRemoved && Entity.ActiveInHierarchy;

    /// <summary>Whether its every-frame call goes on while the runtime is suspended (the overlay that suspends it).</summary>
    protected internal virtual bool RunsWhileSuspended => false;

    /// <summary>Once, when the component first exists on an active entity (after the scene has set its fields).</summary>
    protected internal virtual void Created() { }
    /// <summary>Each time the component becomes enabled and active, including every re-activation.</summary>
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, at the start of the frame after the component became enabled and active.</summary>
    protected internal virtual void BeforeFirstFrame() { }
    protected internal virtual void EveryFrame() { }
    protected internal virtual void EveryPhysicsStep() { }
    protected internal virtual void TriggerBegan(Collider other) { }
    protected internal virtual void TriggerEnded(Collider other) { }
    protected internal virtual void CollisionBegan(Collision collision) { }
    protected internal virtual void CollisionEnded(Collision collision) { }
    /// <summary>The first time a renderer of this entity is inside the camera's view.</summary>
    protected internal virtual void BecameVisible() { }
    protected internal virtual void Destroyed() { }

    /// <summary>
    /// Starts a routine: it runs at once up to its first wait. Each yielded value is a wait in game seconds
    /// (0 waits for the next frame). It ends when this component's entity is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<float> steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
    }

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    public T GetOrAddComponent<T>() where T : Component, new() => ComponentHelpers.GetOrAddComponent<T>(this);

    public override string ToString() => $"{Entity?.Name} ({GetType().Name})";
}

public static class ComponentHelpers
{
    /// <summary>The entity's component of type T, adding one if it has none.</summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component, new()
        => component.Entity.GetComponent<T>() ?? component.Entity.AddComponent<T>();
}

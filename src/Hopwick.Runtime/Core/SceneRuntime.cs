using System.Numerics;

namespace Hopwick.Runtime;

public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Where the preference store keeps its files; null keeps it in memory only.</summary>
    public string? DataDirectory { get; init; }
    public IDeviceServices? Device { get; init; }
    /// <summary>Where analytics events go; null keeps them with the preferences (<see cref="LocalAnalyticsSink"/>).</summary>
    public IAnalyticsService? Analytics { get; init; }
    public int MaxStepsPerFrame { get; init; } = 5;
    /// <summary>Longest frame the clock accepts; a stall (debugger, window drag) does not fast-forward the game.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;
    /// <summary>The log to use, already wired to its outputs, so nothing said while starting is lost.</summary>
    public RuntimeLog? Log { get; init; }
}

/// <summary>
/// The engine the game stands on: scenes, entities, components, routines, time and the subsystems.
/// Runs headless; a backend fills <see cref="Input"/> and draws what it holds.
/// </summary>
public sealed class SceneRuntime
{
    private double _accumulator;
    private readonly List<Transform> _interpolated = new();

    public SceneRuntime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        _current = this;
        Time = new GameTime();
        Log = Options.Log ?? new RuntimeLog();
        Random = new Random(Options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputSnapshot();
        Physics = new PhysicsWorld(this);
        Rendering = new RenderWorld(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Device = Options.Device ?? new DesktopDeviceServices();
        Preferences = new PreferenceStore(Options.DataDirectory, Log);
        Analytics = Options.Analytics ?? new LocalAnalyticsSink(Preferences.Directory, Log);
        Services = new RuntimeServices(this);
    }

    [ThreadStatic] private static SceneRuntime? _current;

    /// <summary>
    /// The runtime the static fronts of the layers above reach (their services live in its
    /// <see cref="Services"/>). The one rule: while a runtime runs a frame or loads a scene, it is current on
    /// that thread; otherwise the current runtime is the one created last on the calling thread. Nothing is
    /// shared between threads: a thread that made no runtime has none, so runtimes side by side (tests in
    /// parallel) never see each other, and work arriving on other threads must be handed to the game thread.
    /// </summary>
    public static SceneRuntime? Current => _current;

    /// <summary>Makes this runtime current on the calling thread until the scope ends.</summary>
    internal CurrentScope Enter()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    internal readonly struct CurrentScope(SceneRuntime? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    public RuntimeOptions Options { get; }
    public GameTime Time { get; }
    public RuntimeLog Log { get; }
    /// <summary>The seeded random source: the same seed and inputs give the same run.</summary>
    public Random Random { get; }
    internal Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public InputSnapshot Input { get; }
    /// <summary>Which keys and gamepad buttons do what, for play and the menus alike.</summary>
    private InputBindings? _bindings;

    /// <summary>
    /// The key table, over the actions the game registered (<see cref="InputActionSet.Default"/>), made when
    /// first read; <see cref="UseActions"/> gives it others.
    /// </summary>
    public InputBindings Bindings => _bindings ??= new InputBindings(InputActionSet.Default);

    /// <summary>Binds these actions instead: a fresh table with their defaults.</summary>
    public void UseActions(InputActionSet actions) => _bindings = new InputBindings(actions);
    public PhysicsWorld Physics { get; }
    public RenderWorld Rendering { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public IDeviceServices Device { get; }
    public PreferenceStore Preferences { get; }
    public IAnalyticsService Analytics { get; }
    /// <summary>The services the game keeps for this runtime, one of each type.</summary>
    public RuntimeServices Services { get; }
    /// <summary>
    /// The game holds still (a full-screen advertisement covers it): game time, physics, routines and
    /// animation stop; frames still route the pointer and run the components that say they run while
    /// suspended (<see cref="Component.RunsWhileSuspended"/>).
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>The game asked to end (a quit control); the host that runs it closes when it sees this.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame. Write anything to keep first.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tests set this to see a behaviour's fault as an exception instead of a log line.</summary>
    public bool RethrowComponentErrors { get; set; }

    // ---- entities ----

    public Entity CreateEntity(string name, Entity? parent = null)
    {
        var e = new Entity(this, name) { SceneIndex = Scenes.ActiveIndex };
        Scenes.Active.EntityList.Add(e);
        if (parent != null) e.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        return e;
    }

    /// <summary>A copy of a template at a position and rotation, named "<template>(Clone)".</summary>
    public Entity Instantiate(EntityTemplate template, Vector3 position, float rotation = 0f, Entity? parent = null)
    {
        Lifecycle.BeginBuild();
        try
        {
            var e = CreateEntity(template.Name + "(Clone)", parent);
            if (!template.Active) e.SetActive(false);
            template.Build(e);
            e.Transform.Position = position;
            e.Transform.Rotation = rotation;
            e.Transform.SnapInterpolation();
            return e;
        }
        finally { Lifecycle.EndBuild(); }
    }

    /// <summary>Builds entities as one batch: their components come alive after the whole batch is laid out.</summary>
    public void Build(Action build)
    {
        Lifecycle.BeginBuild();
        try { build(); } finally { Lifecycle.EndBuild(); }
    }

    /// <summary>Destroys an entity and its children; destroying one already destroyed is harmless.</summary>
    public void Destroy(Entity? e)
    {
        if (e == null || e.IsDestroyed) return;
        Lifecycle.Destroying(e);
        e.Transform.SetParentDetached();
        RemoveFromLists(e);
    }

    private void RemoveFromLists(Entity e)
    {
        Scenes.Forget(e);
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) RemoveFromLists(children[i].Entity);
    }

    public Entity? FindWithTag(string tag)
    {
        foreach (var e in Scenes.Active.EntityList)
            if (e.Tag == tag && e.ActiveInHierarchy) return e;
        return null;
    }

    public Entity? FindByName(string name)
    {
        foreach (var e in Scenes.Active.EntityList)
            if (e.Name == name && e.ActiveInHierarchy) return e;
        return null;
    }

    /// <summary>The first active component of a type in the loaded scenes (persistent entities included).</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var e in Scenes.Active.EntityList)
        {
            if (!e.ActiveInHierarchy) continue;
            var c = e.GetComponent<T>();
            if (c is Component comp && !comp.Enabled) continue;
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var e in Scenes.Active.EntityList)
            if (includeInactive || e.ActiveInHierarchy) e.GetComponents(list);
        return list;
    }

    // ---- the frame ----

    /// <summary>
    /// Game seconds per real second (1 as a rule): a slower game runs the same fixed steps, fewer of
    /// them a frame, so everything timed in game seconds slows alike.
    /// </summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Marks a transform as moved by physics steps, so the renderer eases it between the last two states.</summary>
    public void TrackInterpolation(Transform t)
    {
        if (t.InterpolationTracked) return;
        t.InterpolationTracked = true;
        t.SnapInterpolation();
        _interpolated.Add(t);
    }

    /// <summary>
    /// One frame: first-frame calls, UI pointer routing, fixed physics steps from the accumulator,
    /// per-frame calls, routines, animation, then any scene load asked for during the frame.
    /// </summary>
    public void RunFrame(float frameSeconds)
    {
        using var _ = Enter();
        float dt = Math.Clamp(frameSeconds, 0f, Options.MaxFrameTime) * TimeScale;
        Time.FrameTime = dt;
        Time.FrameCount++;
        bool held = Suspended;
        if (!held) Time.GameTimeExact += dt;

        Lifecycle.RunStartQueue();
        Ui.RoutePointer();

        if (!held)
        {
            _accumulator += dt;
            int steps = 0;
            while (_accumulator >= GameTime.PhysicsStep - 1e-9 && steps < Options.MaxStepsPerFrame)
            {
                Step();
                _accumulator -= GameTime.PhysicsStep;
                steps++;
            }
            if (_accumulator > GameTime.PhysicsStep) _accumulator = GameTime.PhysicsStep; // drop a backlog
            if (_accumulator < 0) _accumulator = 0;
        }

        Lifecycle.RunFrame(held);
        if (!held)
        {
            Routines.Tick();
            Animation.Update(dt);
        }
        Scenes.ApplyPendingLoad();
        Rendering.AfterFrame(dt);
        Audio.AfterFrame();
        Input.EndFrame();
        Time.InterpolationAlpha = (float)(_accumulator / GameTime.PhysicsStep);
    }

    private void Step()
    {
        for (int i = _interpolated.Count - 1; i >= 0; i--)
        {
            var t = _interpolated[i];
            if (t.Entity.IsDestroyed) { t.InterpolationTracked = false; _interpolated.RemoveAt(i); continue; }
            t.InterpolationFrom = t.Position;
        }
        Time.InPhysicsStep = true;
        try
        {
            Lifecycle.RunStep();
            Physics.Step(GameTime.PhysicsStep);
        }
        finally { Time.InPhysicsStep = false; }
        Time.StepCount++;
        Physics.DeliverContacts();
    }

    // ---- delivery hooks for the subsystems ----
    internal void DeliverTrigger(Entity to, Collider other, bool began) => Lifecycle.DeliverTrigger(to, other, began);
    internal void DeliverCollision(Entity to, Collision c, bool began) => Lifecycle.DeliverCollision(to, c, began);
    internal void DeliverBecameVisible(Entity to) => Lifecycle.DeliverBecameVisible(to);
}

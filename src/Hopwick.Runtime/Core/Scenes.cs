namespace Hopwick.Runtime;

/// <summary>Index and name of a scene, as handed to the active-scene-changed listeners.</summary>
public readonly record struct SceneInfo(int Index, string Name);

/// <summary>A scene of the scene list: its name and the code that lays out its entities.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A loaded scene: the entities created while it is active.</summary>
public sealed class Scene
{
    internal readonly List<Entity> EntityList = new();

    internal Scene(SceneRuntime runtime, int index, string name)
    {
        Runtime = runtime; Index = index; Name = name;
    }

    public SceneRuntime Runtime { get; }
    public int Index { get; }
    public string Name { get; }
    public IReadOnlyList<Entity> Entities => EntityList;
    public SceneInfo Info => new(Index, Name);

    public Entity CreateEntity(string name, Entity? parent = null) => Runtime.CreateEntity(name, parent);
}

/// <summary>The fixed scene list: loads by index at the end of the frame, carrying persistent entities along.</summary>
public sealed class SceneManager
{
    private readonly SceneRuntime _runtime;
    private readonly List<SceneDefinition> _list = new();
    private readonly List<Entity> _persistent = new();
    private int _pendingLoad = -1;

    internal SceneManager(SceneRuntime runtime)
    {
        _runtime = runtime;
        Active = new Scene(runtime, -1, "(none)");
    }

    public Scene Active { get; private set; }
    public int ActiveIndex => Active.Index;
    public int Count => _list.Count;
    public IReadOnlyList<Entity> PersistentEntities => _persistent;
    public int PendingLoad => _pendingLoad;

    /// <summary>Fires on every change of the active scene, after the new scene's entities exist.</summary>
    public event Action<SceneInfo, SceneInfo>? ActiveSceneChanged;

    public void Add(string name, Action<Scene> build) => _list.Add(new SceneDefinition(name, build));

    public SceneDefinition Definition(int index) => _list[index];

    /// <summary>Asks for a load; it happens at the end of the current frame. The last request of a frame wins.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= _list.Count)
        {
            _runtime.Log.Error($"There is no scene {index} (the list has {_list.Count}).");
            return;
        }
        _pendingLoad = index;
    }

    /// <summary>Loads at once; for the host's first scene and for tests.</summary>
    public void LoadNow(int index)
    {
        using var _ = _runtime.Enter();
        Load(index);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad < 0) return;
        int index = _pendingLoad;
        _pendingLoad = -1;
        var previous = Active;
        foreach (var e in previous.EntityList.ToArray())
            if (e.Transform.Parent == null && !e.Persistent && !e.IsDestroyed) _runtime.Destroy(e);
        _runtime.Physics.SceneUnloaded();

        var def = _list[index];
        var next = new Scene(_runtime, index, def.Name);
        // Entities that live on (persistent roots and their children) move to the new scene's list.
        foreach (var e in previous.EntityList)
            if (!e.IsDestroyed) { next.EntityList.Add(e); }
        previous.EntityList.Clear();
        Active = next;
        // The scene left is garbage now: collected before the next one is built, a restart never holds two
        // levels at once. A scene change is the one moment a pause goes unseen; the first load has nothing to free.
        if (previous.Index >= 0) GC.Collect();
        _runtime.Lifecycle.BeginBuild();
        try { def.Build(next); }
        catch (Exception ex)
        {
            BuildFailure = new SceneBuildException(index, def.Name, ex);
            _runtime.Log.Error($"{BuildFailure.Message}\n{ex}");
        }
        finally { _runtime.Lifecycle.EndBuild(); }
        ActiveSceneChanged?.Invoke(previous.Info, next.Info);
    }

    /// <summary>
    /// Why the last scene loaded could not be built, until the game takes it: such a scene holds whatever was
    /// made before the fault, and the game must not carry on in it as if it were whole.
    /// </summary>
    public SceneBuildException? BuildFailure { get; private set; }

    /// <summary>The build failure, if any, cleared as it is handed over.</summary>
    public SceneBuildException? TakeBuildFailure()
    {
        var failure = BuildFailure;
        BuildFailure = null;
        return failure;
    }

    internal void MakePersistent(Entity e)
    {
        if (e.Persistent) return;
        e.Persistent = true;
        _persistent.Add(e);
    }

    internal void MoveToActiveScene(Entity e)
    {
        if (!e.Persistent) return;
        e.Persistent = false;
        _persistent.Remove(e);
    }

    internal void Forget(Entity e)
    {
        Active.EntityList.Remove(e);
        if (e.Persistent) { e.Persistent = false; _persistent.Remove(e); }
    }
}

/// <summary>A scene whose build threw: the index and name of the scene, the fault as the inner exception.</summary>
public sealed class SceneBuildException : Exception
{
    public SceneBuildException(int index, string name, Exception inner)
        : base($"Scene {index} '{name}' failed to build: {inner.GetType().Name}: {inner.Message}", inner)
    {
        Index = index;
        SceneName = name;
    }

    public int Index { get; }
    public string SceneName { get; }
}

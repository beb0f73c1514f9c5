namespace Hopwick.Runtime;

/// <summary>
/// A runtime's slots for the services the layers above it keep, one object per type. What the game holds
/// for a run lives here rather than in the process, so every runtime starts fresh.
/// </summary>
public sealed class RuntimeServices
{
    private readonly SceneRuntime _runtime;
    private readonly Dictionary<Type, object> _slots = new();

    internal RuntimeServices(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<SceneRuntime, T> create) where T : class
    {
        lock (_slots)
        {
            if (_slots.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = create(_runtime);
            _slots[typeof(T)] = made;
            return made;
        }
    }
}

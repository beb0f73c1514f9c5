/*
 * Gives a component type one shared instance through a static getter that searches the loaded
 * scenes first and creates an entity only when the search finds nothing. The static fields exist
 * once per closed generic type, so each T has its own cached instance, lock and shutdown flag. The
 * getter tests the flag before the cache, so callers must handle null once an instance has been
 * destroyed.
 */
using Hopwick.Runtime;

namespace Hopwick.Game.Frame;

/// <summary>
/// Base for a component of which one instance should exist: <see cref="Instance"/> finds it in the loaded
/// scenes or creates it on demand. Once an instance is destroyed it is taken as the game shutting down,
/// and nothing is handed out again.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting = false;

    public static T? Instance
    {
        get
        {
            // May be null here: a cached instance is still returned without a runtime, and only a
            // search or creation throws.
            var runtime = SceneRuntime.Current;
            if (applicationIsQuitting)
            {
                runtime?.Log.Warning("[Singleton] Instance '" + typeof(T).FullName +
                    "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                if (_instance == null)
                {
                    if (runtime == null) throw new InvalidOperationException($"No scene runtime exists to find or create {typeof(T).FullName}.");
                    _instance = runtime.FindFirst<T>();

                    // The first match is already cached, so with two in the scene this error is
                    // logged once and later reads return that match.
                    if (runtime.FindAll<T>().Count > 1)
                    {
                        runtime.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }

                    if (_instance == null)
                    {
                        var entity = runtime.CreateEntity(typeof(T).Name);
                        _instance = entity.AddComponent<T>();
                        entity.Name = "(singleton) " + typeof(T).FullName;
                        // Applies only to an entity created here; an instance found in a scene
                        // keeps the lifetime it had.
                        entity.KeepAcrossScenes();
                        runtime.Log.Info("[Singleton] An instance of " + typeof(T).FullName +
                            " is needed in the scene, so '" + entity + "' was created with PersistAcrossScenes.");
                    }
                    else
                    {
                        runtime.Log.Info("[Singleton] Using instance already created: " + _instance.Entity.Name);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>
    /// An override in a subclass must call the base method, or the flag stays false.
    /// </summary>
    protected override void Destroyed() => applicationIsQuitting = true;
}

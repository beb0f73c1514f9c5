using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// Base for a component of which one instance should exist per run: <see cref="Instance"/> finds it in the
/// current runtime's scenes or creates it on demand. Once an instance is destroyed it is taken as the game
/// shutting down, and nothing is handed out again in that run.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    public static T? Instance
    {
        get
        {
            var runtime = SceneRuntime.Current
                ?? throw new InvalidOperationException($"No scene runtime exists to find or create {typeof(T).FullName}.");
            var services = GameServices.Of(runtime);
            if (services.SingletonGone(typeof(T)))
            {
                runtime.Log.Warning("[Singleton] Instance '" + typeof(T).FullName +
                    "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            if (services.Singleton(typeof(T)) is T known) return known;

            var instance = runtime.FindFirst<T>();
            if (runtime.FindAll<T>().Count > 1)
            {
                if (instance != null) services.SetSingleton(typeof(T), instance);
                runtime.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                return instance;
            }

            if (instance == null)
            {
                var entity = runtime.CreateEntity(typeof(T).Name);
                instance = entity.AddComponent<T>();
                entity.Name = "(singleton) " + typeof(T).FullName;
                entity.KeepAcrossScenes();
                runtime.Log.Info("[Singleton] An instance of " + typeof(T).FullName +
                    " is needed in the scene, so '" + entity + "' was created with PersistAcrossScenes.");
            }
            else
            {
                runtime.Log.Info("[Singleton] Using instance already created: " + instance.Entity.Name);
            }
            services.SetSingleton(typeof(T), instance);
            return instance;
        }
    }

    protected override void Destroyed() => GameServices.Of(Runtime).MarkSingletonGone(typeof(T));
}

using Hopwick.Runtime;

namespace Hopwick.Game.Frame;

/// <summary>
/// Remembers which level the world map opens on. After a level is entered it is that level's scene index
/// (the number of the level after it); after the main menu is entered it is the highest unlocked level.
/// </summary>
/// <remarks>
/// A process has one runtime in play: the game's. The class binds itself to the runtime in play at its
/// first use and follows that runtime's scene changes from then on, subscribing once. Should a new runtime
/// take over (a new game in the same process, as tests do), the next use starts afresh with it, as the
/// first use of a new process would.
/// </remarks>
public static class LevelChecker
{
    private static readonly object Gate = new();
    private static SceneRuntime? _runtime;
    private static SceneRuntime? _pinned;
    private static int _nextLevel;

    /// <summary>The level number the world map opens on. The first read initialises the class.</summary>
    public static int NextLevel
    {
        get
        {
            lock (Gate)
            {
                EnsureInitialised();
                return _nextLevel;
            }
        }
        private set => _nextLevel = value;
    }

    /// <summary>Whether the class has been used with the runtime in play.</summary>
    public static bool IsInitialised
    {
        get { lock (Gate) return _runtime != null && _runtime == (_pinned ?? SceneRuntime.Current); }
    }

    private static void EnsureInitialised()
    {
        var runtime = _pinned ?? SceneRuntime.Current;
        if (runtime == null || runtime == _runtime) return;
        Unsubscribe();
        _runtime = runtime;
        NextLevel = SaveKeys.Level.Get(runtime);
        if (_nextLevel <= 0) NextLevel = 1;
        runtime.Scenes.ActiveSceneChanged += ChangedActiveScene;
    }

    /// <summary>Follows every change of the active scene.</summary>
    public static void ChangedActiveScene(SceneInfo previous, SceneInfo next)
    {
        lock (Gate)
        {
            int s = next.Index;
            if (s >= 2) NextLevel = s;
            else if (s == 0 && _runtime != null) NextLevel = SaveKeys.Level.Get(_runtime);
            // The world map (1) and an unknown index leave it as it is.
        }
    }

    /// <summary>
    /// Forgets the first use and binds the class to <paramref name="runtime"/> (or to whichever runtime is
    /// in play when null), so a test sees a fresh process whatever other tests have run.
    /// </summary>
    internal static void ResetForTests(SceneRuntime? runtime)
    {
        lock (Gate)
        {
            Unsubscribe();
            _pinned = runtime;
            _nextLevel = 0;
        }
    }

    private static void Unsubscribe()
    {
        if (_runtime != null) _runtime.Scenes.ActiveSceneChanged -= ChangedActiveScene;
        _runtime = null;
    }
}

using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// Remembers which level the world map opens on. After a level is entered it is that level's scene index
/// (the number of the level after it); after the main menu is entered it is the highest unlocked level.
/// </summary>
/// <remarks>
/// Each runtime has its own tracker, made at the first read and following that runtime's scene changes
/// from then on; scene changes before the first read are not followed.
/// </remarks>
public static class LevelChecker
{
    /// <summary>The current runtime's level number the world map opens on; 0 without a runtime. The first read starts the tracker.</summary>
    public static int NextLevel
    {
        get
        {
            var services = GameServices.Find();
            if (services == null) return 0;
            return (services.Levels ??= new LevelTracker(services.Runtime)).NextLevel;
        }
    }

    /// <summary>Whether the current runtime's tracker has been started.</summary>
    public static bool IsInitialised => GameServices.Find()?.Levels != null;
}

/// <summary>One runtime's tracker of the level the map opens on.</summary>
internal sealed class LevelTracker
{
    private readonly SceneRuntime _runtime;

    public LevelTracker(SceneRuntime runtime)
    {
        _runtime = runtime;
        NextLevel = Math.Max(1, SaveKeys.Level.Get(runtime));
        runtime.Scenes.ActiveSceneChanged += ChangedActiveScene;
    }

    public int NextLevel { get; private set; }

    private void ChangedActiveScene(SceneInfo previous, SceneInfo next)
    {
        int s = next.Index;
        if (s >= 2) NextLevel = s;
        else if (s == 0) NextLevel = SaveKeys.Level.Get(_runtime);
        // The world map (1) and an unknown index leave it as it is.
    }
}

using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// Everything the game keeps for one run: the entity templates, the shipped settings, the advertising
/// front, the level tracker, the sound switches, the single instances and the map's pending notice. One
/// per runtime, in its <see cref="SceneRuntime.Services"/>. The static fronts the game calls
/// (<see cref="LevelChecker"/>, <see cref="AdmobScript"/>, <see cref="SoundChecker.instance"/>,
/// <see cref="Templates"/>, ...) reach the holder of <see cref="SceneRuntime.Current"/>.
/// </summary>
public sealed class GameServices
{
    private AppSettings? _settings;
    private AdService? _ads;
    private readonly Dictionary<Type, Component> _singletons = new();
    private readonly HashSet<Type> _singletonsGone = new();

    private GameServices(SceneRuntime runtime)
    {
        Runtime = runtime;
        LevelScene.RegisterTemplates(Templates);
    }

    public SceneRuntime Runtime { get; }

    /// <summary>The holder of a runtime, made on first use.</summary>
    public static GameServices Of(SceneRuntime runtime) => runtime.Services.Get(static r => new GameServices(r));

    /// <summary>The holder of the current runtime, or null when the calling thread has none.</summary>
    public static GameServices? Find() => SceneRuntime.Current is { } runtime ? Of(runtime) : null;

    /// <summary>The holder of the current runtime.</summary>
    /// <exception cref="InvalidOperationException">The calling thread has no runtime.</exception>
    public static GameServices Current => Find()
        ?? throw new InvalidOperationException("No scene runtime is current on this thread; the game's services live in one.");

    /// <summary>The templates level maps place by class name; every run starts with the game's own.</summary>
    public TemplateRegistry Templates { get; } = new();

    /// <summary>The shipped settings, read at first use; problems go to this runtime's log.</summary>
    public AppSettings Settings => _settings ??= AppSettings.LoadShipped(Runtime.Log);

    internal AdService Ads => _ads ??= new AdService(Runtime);

    /// <summary>The level tracker, made by the first read of <see cref="LevelChecker.NextLevel"/>.</summary>
    internal LevelTracker? Levels { get; set; }

    /// <summary>The live sound switches; none until the first one has started.</summary>
    internal SoundChecker? Sound { get; set; }

    /// <summary>The live menu texts; none until the first one is created.</summary>
    internal LocalizationManager? Texts { get; set; }

    /// <summary>The live daily reward calendar; none until the first one is created.</summary>
    internal DailyRewards? Calendar { get; set; }

    /// <summary>The main menu, built again in a language just chosen, opens its options page again.</summary>
    internal bool ReopenOptions { get; set; }

    /// <summary>A short message the map shows once when it next opens (a level that failed to load).</summary>
    public string? PendingNotice { get; set; }

    internal Component? Singleton(Type type) => _singletons.GetValueOrDefault(type);
    internal void SetSingleton(Type type, Component instance) => _singletons[type] = instance;
    /// <summary>Once an instance of a single-instance type is destroyed, the run hands none out again.</summary>
    internal bool SingletonGone(Type type) => _singletonsGone.Contains(type);
    internal void MarkSingletonGone(Type type) => _singletonsGone.Add(type);
}

using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// Everything the game keeps for one run: the shipped settings, the advertising front, the level tracker,
/// the sound switches, the single instances and the map's pending notice. One per runtime, in its
/// <see cref="SceneRuntime.Services"/> (beside the templates and the content, services of their own). The
/// static fronts the game calls (<see cref="LevelChecker"/>, <see cref="AdmobScript"/>,
/// <see cref="SoundChecker.instance"/>, ...) reach the holder of <see cref="SceneRuntime.Current"/>.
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

    /// <summary>The data folder the run was started with (a pack's progress sits in a folder of its own below it).</summary>
    public string? DataDirectory { get; internal set; }

    /// <summary>The level pack the menu asked to play ("" for the game's own levels), taken up by the host after the frame.</summary>
    public string? PackAsked { get; set; }

    /// <summary>The shipped settings, read at first use; problems go to this runtime's log.</summary>
    public AppSettings Settings => _settings ??= AppSettings.LoadShipped(GameContent.Of(Runtime), Runtime.Log);

    internal AdService Ads => _ads ??= new AdService(Runtime);

    /// <summary>The level tracker, made by the first read of <see cref="LevelChecker.NextLevel"/>.</summary>
    internal LevelTracker? Levels { get; set; }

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

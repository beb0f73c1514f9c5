using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>The menus' single instances of a run: the live sound switches and the live menu texts. One per runtime.</summary>
internal sealed class MenuSlots
{
    public static MenuSlots Of(SceneRuntime runtime) => runtime.Services.Get(static _ => new MenuSlots());

    /// <summary>The current runtime's, or null when the calling thread has none.</summary>
    public static MenuSlots? Find() => SceneRuntime.Current is { } runtime ? Of(runtime) : null;

    /// <summary>The live sound switches; none until the first one has started.</summary>
    public SoundChecker? Sound { get; set; }

    /// <summary>The live menu texts; none until the first one is created.</summary>
    public LocalizationManager? Texts { get; set; }
}

using Hopwick.Game.Frame;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The music and sound switches for the whole run. One instance, made in the main menu scene, lives across
/// every load and applies the switches to the active scene's main camera source: the music switch starts
/// or stops that source (the scene's music), the sound switch mutes it, which silences the one-shots
/// played on it as well.
/// </summary>
public sealed class SoundChecker : Component
{
    public delegate void bool_handler(bool enable);

    /// <summary>The current runtime's instance; none until the first one has started.</summary>
    public static SoundChecker? instance => MenuSlots.Find()?.Sound;

    private AudioSource? mainAudioSource;
    private bool _music = true;
    private bool_handler? _onMusicSet;
    private bool _sound = false;
    private bool_handler? _onSoundSet;

    private bool _startedUp;

    public event bool_handler OnMusicSet { add => _onMusicSet += value; remove => _onMusicSet -= value; }
    public event bool_handler OnSoundSet { add => _onSoundSet += value; remove => _onSoundSet -= value; }

    public bool Music
    {
        get => _music;
        set
        {
            _music = value;
            SaveKeys.Music.Set(Runtime, value);
            _onMusicSet?.Invoke(value);
        }
    }

    public bool Sound
    {
        get => _sound;
        set
        {
            _sound = value;
            SaveKeys.Sound.Set(Runtime, value);
            _onSoundSet?.Invoke(value);
        }
    }

    /// <summary>The source the switches act on now (the active scene's main camera source).</summary>
    public AudioSource? MainAudioSource => mainAudioSource;

    /// <summary>Adds the switches to a scene being built. Build it before the scene's menu, so it starts first.</summary>
    public static SoundChecker CreateIn(Scene scene) => scene.CreateEntity("SoundChecker").AddComponent<SoundChecker>();

    /// <summary>
    /// The live instance of this runtime. A scene entered without passing through the main menu (a level
    /// started directly) gets one made and started on the spot, so its menu has switches to read.
    /// </summary>
    public static SoundChecker Ensure(SceneRuntime runtime)
    {
        var services = MenuSlots.Of(runtime);
        if (IsLive(services.Sound)) return services.Sound!;
        var waiting = runtime.FindFirst<SoundChecker>();
        var checker = waiting != null && !waiting.Entity.IsDestroyed
            ? waiting
            : runtime.CreateEntity("SoundChecker").AddComponent<SoundChecker>();
        checker.StartUp();
        return IsLive(services.Sound) ? services.Sound! : checker;
    }

    /// <summary>
    /// Until the world map has been shown once, every run starts with both switches on. A run that ends the
    /// first run before any switches start (a level started straight from the command line) calls it first.
    /// </summary>
    public static void FirstRunSwitches(SceneRuntime runtime)
    {
        if (SaveKeys.FirstTime.Get(runtime)) return;
        SaveKeys.Sound.Set(runtime, true);
        SaveKeys.Music.Set(runtime, true);
    }

    private static bool IsLive(SoundChecker? c) => c != null && c.Entity != null && !c.Entity.IsDestroyed;

    protected override void BeforeFirstFrame() => StartUp();

    private void StartUp()
    {
        if (_startedUp) return;
        _startedUp = true;

        var services = MenuSlots.Of(Runtime);
        if (!IsLive(services.Sound)) services.Sound = this;
        else if (services.Sound != this)
        {
            Runtime.Destroy(Entity);
            return;
        }

        FirstRunSwitches(Runtime);

        GetCamera();
        var scenes = Runtime.Scenes;
        scenes.ActiveSceneChanged += ChangedActiveScene;
        Entity.ReleaseOnDestroy(() => scenes.ActiveSceneChanged -= ChangedActiveScene);
        OnMusicSet += SetMusic;
        OnSoundSet += SetSound;

        Sound = SaveKeys.Sound.Get(Runtime);
        Music = SaveKeys.Music.Get(Runtime);
    }

    private void SetMusic(bool enabled)
    {
        if (mainAudioSource == null) return;
        if (enabled) mainAudioSource.Play();
        else mainAudioSource.Stop();
    }

    private void SetSound(bool enabled)
    {
        if (mainAudioSource != null) mainAudioSource.Mute = !enabled;
    }

    private void GetCamera()
    {
        Entity.MoveToActiveScene();
        mainAudioSource = Runtime.Rendering.MainCamera?.Entity.GetComponent<AudioSource>();
        Entity.KeepAcrossScenes();
    }

    private void ChangedActiveScene(SceneInfo previous, SceneInfo next)
    {
        GetCamera();
        _onMusicSet?.Invoke(_music);
        _onSoundSet?.Invoke(_sound);
    }

    protected override void Destroyed()
    {
        var services = MenuSlots.Of(Runtime);
        if (services.Sound == this) services.Sound = null;
    }
}

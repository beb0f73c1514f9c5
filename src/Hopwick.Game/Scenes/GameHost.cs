using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game;

/// <summary>How the game starts: first scene, data folder, device overrides, seed, replay and recording.</summary>
public sealed class GameOptions
{
    public int StartScene { get; set; } = 0;
    public string? DataDirectory { get; set; }
    public string? Language { get; set; }
    public string Platform { get; set; } = "desktop";
    public int Seed { get; set; } = 1;
    public string? ReplayPath { get; set; }
    public string? RecordPath { get; set; }
    public bool Headless { get; set; }
    /// <summary>The device to run on; null is this desktop with the overrides above.</summary>
    public IDeviceServices? Device { get; set; }
    /// <summary>Keeps the audio commands sent, for tests that check what was heard.</summary>
    public bool KeepAudioHistory { get; set; }
    /// <summary>Presses buttons at random (from the seed) instead of reading a replay.</summary>
    public bool RandomInput { get; set; }
    /// <summary>The log, its outputs attached before the game starts; null makes a new one.</summary>
    public RuntimeLog? Log { get; set; }
    /// <summary>A level pack's folder to play instead of the game's levels, its files in front of the shipped ones.</summary>
    public string? Pack { get; set; }
}

/// <summary>
/// The game without a window: the runtime with the game's content and scene list, fed frame by frame.
/// The desktop app draws what it holds; headless runs and tests only step it.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly GameOptions _options;
    private readonly Replay? _replay;
    private readonly ReplayRecorder? _recorder;
    private readonly RandomInput? _random;
    private int _nextEvent;
    private PlayFeel _recordedFeel;
    private bool _disposed;

    /// <exception cref="ArgumentOutOfRangeException">The start scene is not in the list.</exception>
    /// <exception cref="ReplayFormatException">The replay cannot be read, or the recording could not be written.</exception>
    /// <exception cref="InvalidDataException">The start level's map cannot be used (the inner exception is the <see cref="LevelFormatException"/>).</exception>
    /// <exception cref="SceneBuildException">The start scene could not be built.</exception>
    public GameHost(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        if (options.ReplayPath != null) _replay = Replay.Load(options.ReplayPath);
        if (options.RandomInput) _random = new RandomInput(options.Seed);
        if (options.RecordPath != null)
        {
            ReplayRecorder.CheckWritable(options.RecordPath, options.ReplayPath);
            _recorder = new ReplayRecorder();
        }
        (Runtime, Notices, Options) = Boot(options.Pack, options.StartScene);
        _played[options.Pack ?? ""] = (Runtime, Notices, Options);
        _recordedFeel = Options.Feel;
    }

    /// <summary>A runtime for the game's levels or a pack's, started in <paramref name="startScene"/>.</summary>
    private (SceneRuntime, NoticeLine, PlayerOptions) Boot(string? pack, int startScene)
    {
        var options = _options;
        var content = pack == null ? GameContent.Shipped : LevelPacks.Open(pack);
        SceneRuntime runtime = null!;
        // A headless run opens nothing on the machine; the address it would open is logged.
        var device = options.Device ?? new DesktopDeviceServices(options.Language, options.Platform,
            launcher: options.Headless ? DesktopDeviceServices.LogOnly(url => runtime.Log.Info($"open {url}")) : null);
        runtime = new SceneRuntime(new RuntimeOptions
        {
            Seed = options.Seed,
            // A pack keeps its progress and records apart from the game's.
            DataDirectory = pack != null && options.DataDirectory != null ? LevelPacks.ProgressFolder(options.DataDirectory, pack) : options.DataDirectory,
            Device = device,
            Log = options.Log,
        });
        GameContent.Use(runtime, content);
        try
        {
            GameServices.Of(runtime).DataDirectory = options.DataDirectory;
            // Broken content stops the start with its one line, rather than leaving a map that ignores every key.
            try { _ = content.Levels; }
            catch (LevelFormatException ex) { throw new InvalidDataException(LevelPacks.Refusal(pack, ex), ex); }
            // Each kept command holds its source, and with it a scene long gone: only tests that read it keep it.
            runtime.Audio.KeepHistory = options.KeepAudioHistory;
            ContentLoader.Load(runtime);
            // A pack's runtime speaks the language the game is in.
            var texts = GameTexts.Start(runtime, options.Language ?? (Runtime is { } current ? GameTexts.Of(current).Current?.Code : null));
            // The stored options and key bindings apply from the first frame.
            var playerOptions = PlayerOptions.Of(runtime);
            // A replay plays the way it was made; one without a feel line plays with the options as stored.
            if (_replay?.Feel is { } feel) playerOptions.PlayReplayFeel(feel);
            LevelFormatException? broken = null;
            GameScenes.Register(runtime, ex => broken ??= ex);
            // Headless runs need ad loads that finish at a known frame, so a replay always sees the same thing.
            var ads = GameServices.Of(runtime).Ads;
            ads.UseSimulatedClient(deterministic: options.Headless);
            // On the desktop the client starts with the game, so a video is ready by the time the player asks
            // for one; a phone keeps the first use as the trigger.
            if (!runtime.Device.IsAndroid) ads.Start();

            int count = runtime.Scenes.Count;
            if (startScene < 0 || startScene >= count)
                throw new ArgumentOutOfRangeException(nameof(startScene), startScene,
                    $"Start scene {startScene} does not exist: scenes are 0 to {count - 1} (0 menu, 1 map, level n is scene n+1).");
            GameScenes.KeepStoredLevelInRange(runtime);
            // A level started straight from the command line comes after the first run, as it would through
            // the map; otherwise the first map visit would reset the progress that level made.
            // The first run's switches are on, as the menu would have set them.
            if (startScene >= 2)
            {
                SoundChecker.FirstRunSwitches(runtime);
                Progress.EndFirstRun(runtime);
            }
            // The store may already have failed while the game set itself up; the line waits for the first frame.
            var notices = NoticeLine.Create(runtime);
            var store = runtime.Preferences;
            // A failure may be heard off the game thread: the texts are the ones held here, not looked up.
            runtime.Preferences.WriteFailed += _ => notices.Show(SavingFailure(texts, store));
            if (store.Failure != SaveFailure.None) notices.Show(SavingFailure(texts, store));
            runtime.Scenes.LoadNow(startScene);
            // A start level that cannot be built stops the start; later ones are logged and the game goes on.
            // Broken content of any kind reaches the caller as invalid data, with the map's own message.
            if (broken != null) throw new InvalidDataException(broken.Message, broken);
            if (runtime.Scenes.TakeBuildFailure() is { } failed) throw failed;
            Pack = pack;
            return (runtime, notices, playerOptions);
        }
        catch
        {
            // A start that fails lets the data folder go, so the next start (a test's, a tool's, the menu's) may write there.
            runtime.Preferences.Dispose();
            throw;
        }
    }

    /// <summary>Why progress is not being saved, in the run's language.</summary>
    private static string SavingFailure(GameTexts texts, PreferenceStore store) => store.Failure switch
    {
        SaveFailure.HeldElsewhere => texts["notice.heldElsewhere"],
        SaveFailure.Unreadable => texts.Format("notice.unreadable", store.FailureDetail ?? ""),
        _ => texts.Format("notice.cannotSave", store.FailureDetail ?? ""),
    };

    /// <summary>
    /// Plays a level pack's levels from its world map (or, with null, the game's own) from the next frame:
    /// a runtime of its own, its progress apart. A pack that cannot be played is refused by name on the
    /// notice line and the game plays on.
    /// </summary>
    public void SwitchTo(string? pack) => _switchTo = (pack, true);

    private (string? Pack, bool Asked) _switchTo;
    // Each set of levels played keeps its one runtime, and with it its one store on its own folder, for the whole run.
    private readonly Dictionary<string, (SceneRuntime, NoticeLine, PlayerOptions)> _played = new(StringComparer.Ordinal);

    private void ApplySwitch()
    {
        var (pack, asked) = _switchTo;
        if (!asked) return;
        _switchTo = default;
        Runtime.Preferences.Flush();
        try
        {
            if (_played.TryGetValue(pack ?? "", out var back))
            {
                // The language may have changed on the other side.
                var language = GameTexts.Of(Runtime).Current;
                (Runtime, Notices, Options) = back;
                GameTexts.Of(Runtime).Follow(language);
                Pack = pack;
                Runtime.Scenes.LoadNow(GameScenes.WorldMap);
                if (Runtime.Scenes.TakeBuildFailure() is { } failed) SceneFailed(failed);
                return;
            }
            (Runtime, Notices, Options) = Boot(pack, GameScenes.WorldMap);
            _played[pack ?? ""] = (Runtime, Notices, Options);
        }
        catch (InvalidDataException ex)
        {
            Runtime.Log.Error(ex.Message);
            Notices.Show(ex.Message);
        }
        catch (SceneBuildException ex) { Failure = ex.Message; }
    }

    /// <summary>The level pack being played, or null for the game's own levels.</summary>
    public string? Pack { get; private set; }

    /// <summary>The runtime being played; another one after <see cref="SwitchTo"/>.</summary>
    public SceneRuntime Runtime { get; private set; }
    /// <summary>The line at the bottom of the screen that tells the player what goes wrong (saving).</summary>
    public NoticeLine Notices { get; private set; }
    /// <summary>The player's options: what the desktop app applies to its window and sound.</summary>
    public PlayerOptions Options { get; private set; }
    /// <summary>Why the run cannot go on (a scene that could not be built), or null while it can.</summary>
    public string? Failure { get; private set; }
    /// <summary>Frames run so far; the next frame to run has this number.</summary>
    public long Frame { get; private set; }
    /// <summary>True while a replay is loaded and some of its events are still to come.</summary>
    public bool IsReplaying => _replay != null && _nextEvent < _replay.Events.Count;
    /// <summary>The frame of the replay's last event, −1 without a replay or events.</summary>
    public long ReplayLastFrame => _replay?.LastFrame ?? -1;

    /// <summary>One frame: this frame's replay events, the recording, then the runtime's frame.</summary>
    public void RunFrame(float dt)
    {
        ApplyReplayEvents();
        if (_random != null) ApplyRandomInput(_random);
        _recorder?.Observe(Frame, Runtime.Input);
        // Advertising events arrive on worker threads; their handlers run here, on the game thread.
        GameServices.Of(Runtime).Ads.DrainEvents();
        // The game speed slows play; the menus between levels keep their pace.
        Runtime.TimeScale = Runtime.Scenes.ActiveIndex >= 2 ? Options.Feel.TimeScale : 1f;
        Runtime.RunFrame(dt);
        if (Runtime.Scenes.TakeBuildFailure() is { } failed) SceneFailed(failed);
        if (GameServices.Of(Runtime).PackAsked is { } asked)
        {
            GameServices.Of(Runtime).PackAsked = null;
            SwitchTo(asked.Length == 0 ? null : asked);
        }
        ApplySwitch();
        Frame++;
    }

    /// <summary>
    /// A scene that could not be built is never played half made. In the window a level sends the player back
    /// to the map with a notice, as a broken map does; a headless run is a check, and it stops with the error.
    /// </summary>
    private void SceneFailed(SceneBuildException failed)
    {
        int level = GameScenes.LevelOfScene(failed.Index);
        if (_options.Headless || level == 0)
        {
            Failure = failed.Message;
            return;
        }
        GameScenes.BackToMap(Runtime, level);
        Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        if (Runtime.Scenes.TakeBuildFailure() is { } map) Failure = map.Message;
    }

    /// <summary>
    /// The window lost focus: a running level pauses, through the same rule as the pause keys (nothing while
    /// the player dies or after the mast). A level already paused stays so; nothing resumes by itself.
    /// </summary>
    public bool PauseForFocusLoss()
    {
        var rules = FindPlayer()?.GetComponent<PlayerBehaviour>();
        if (rules == null || rules.backup != 1) return false;
        rules.Pause(0);
        return rules.backup == 0;
    }

    private void ApplyRandomInput(RandomInput random)
    {
        // An advertisement holds the game until it is closed, as a player would close it.
        if (Runtime.Suspended)
        {
            if (Frame % 30 == 0) Apply(ReplayEvent.Click(Frame, AdOverlay.CloseButtonCentre));
            return;
        }
        if (random.Next(Frame) is int code && FindPlayer()?.GetComponent<DesktopControls>() != null) Apply(ReplayEvent.Button(Frame, code));
    }

    private void ApplyReplayEvents()
    {
        if (_replay == null) return;
        var events = _replay.Events;
        while (_nextEvent < events.Count && events[_nextEvent].Frame <= Frame)
        {
            Apply(events[_nextEvent]);
            _nextEvent++;
        }
    }

    /// <summary>One input event, from the replay or the random input; the recording keeps it as it was applied.</summary>
    private void Apply(in ReplayEvent e)
    {
        _recorder?.Applied(Frame, e);
        switch (e.Kind)
        {
            case ReplayEventKind.Button:
                // Through the player's controls, as keys and the on-screen buttons go, so the pause holds them too.
                var controls = FindPlayer()?.GetComponent<DesktopControls>();
                if (controls != null) controls.Order(e.Code);
                else Runtime.Log.Warning($"{_replay?.Source}:{e.Line}: no player in scene {Runtime.Scenes.ActiveIndex}; button {e.Code} ignored.");
                break;
            case ReplayEventKind.Pause:
                var rules = FindPlayer()?.GetComponent<PlayerBehaviour>();
                if (rules != null) rules.Pause(0);
                else Runtime.Log.Warning($"{_replay?.Source}:{e.Line}: there is no pause to toggle in scene {Runtime.Scenes.ActiveIndex}; ignored.");
                break;
            case ReplayEventKind.Release:
                FindPlayer()?.GetComponent<DesktopControls>()?.Release();
                break;
            case ReplayEventKind.Click:
                Runtime.Ui.Click(e.Point);
                break;
            case ReplayEventKind.Key:
                Runtime.Input.SetKey(e.Key, e.Down);
                break;
        }
    }

    private Entity? FindPlayer()
    {
        // The player may be inactive (dead, in a pipe); the summary still reports it.
        var entities = Runtime.Scenes.Active.Entities;
        for (int i = 0; i < entities.Count; i++)
            if (entities[i].Tag == "Player" && !entities[i].IsDestroyed) return entities[i];
        return null;
    }

    /// <summary>
    /// One line of JSON: the active scene, the frames run, the level's map file (null outside a level), the
    /// player's state (null when the scene has none), the level's counters when the player carries its rules,
    /// the highest unlocked level, the music and sound switches as stored, and the screen's "ui" list.
    /// </summary>
    public string SummaryJson()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"{{\"scene\":{Runtime.Scenes.ActiveIndex},\"frames\":{Frame},\"map\":");
        var map = Runtime.FindFirst<LevelMap>();
        sb.Append(map != null ? $"\"{map.FileName}\"" : "null");
        sb.Append(",\"player\":");
        var player = FindPlayer();
        if (player == null) sb.Append("null");
        else
        {
            var p = player.Transform.Position;
            var v = player.GetComponent<RigidBody>()?.Velocity ?? default;
            bool grounded = player.GetComponent<SpeedController>()?.grounded ?? false;
            var rules = player.GetComponent<PlayerBehaviour>();
            bool alive = rules?.alive ?? (player.ActiveInHierarchy && p.Y >= GameLayers.PlayerFallLine);
            bool underwater = player.GetComponent<Objects.Bubbles>()?.UnderWater ?? false;
            var carrier = player.Parent;
            bool carried = carrier != null && (carrier.GetComponent<Objects.Platforms>() != null || carrier.GetComponent<Objects.MovingPlatform>() != null);
            sb.Append(c, $"{{\"x\":{Num(p.X)},\"y\":{Num(p.Y)},\"vx\":{Num(v.X)},\"vy\":{Num(v.Y)},")
              .Append(c, $"\"grounded\":{(grounded ? "true" : "false")},\"alive\":{(alive ? "true" : "false")},")
              .Append(c, $"\"underwater\":{(underwater ? "true" : "false")},\"carried\":{(carried ? "true" : "false")}}}");
            if (rules != null)
            {
                bool finished = rules.Finished;
                sb.Append(c, $",\"coins\":{rules.coins},\"gems\":{rules.gems},\"points\":{rules.points},\"stars\":{rules.stars},\"time\":{Num(rules.time)}")
                  .Append(c, $",\"paused\":{(rules.backup == 0 ? "true" : "false")},\"finished\":{(finished ? "true" : "false")}")
                  .Append(c, $",\"assisted\":{(rules.Assisted ? "true" : "false")}");
            }
        }
        // The highest unlocked level as stored, so a run's progress shows without opening the store.
        sb.Append(c, $",\"level\":{SaveKeys.Level.Get(Runtime)}");
        sb.Append(c, $",\"music\":{(SaveKeys.Music.Get(Runtime) ? "true" : "false")},\"sound\":{(SaveKeys.Sound.Get(Runtime) ? "true" : "false")}");
        AppendBest(sb);
        AppendUi(sb);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// "best": the records of the level being played (time in seconds, null before a completion; points and
    /// stars of completed runs), null outside a level; "ghost": whether a best run races the player.
    /// </summary>
    private void AppendBest(StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append(",\"best\":");
        if (Runtime.FindFirst<LevelMap>() == null || Runtime.Scenes.ActiveIndex < 2) sb.Append("null");
        else
        {
            var r = BestRuns.Of(Runtime).Record(Runtime.Scenes.ActiveIndex - 1);
            sb.Append("{\"time\":").Append(r.Completed ? Num(r.Time) : "null")
              .Append(c, $",\"points\":{r.Points},\"stars\":{r.Stars}}}");
        }
        sb.Append(",\"ghost\":").Append(Runtime.FindFirst<Ghost>() != null ? "true" : "false");
    }

    /// <summary>A JSON string literal; letters outside ASCII stay as they are, so the menus' Spanish and Portuguese read plainly.</summary>
    private static string Quote(string text) => "\"" + JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";

    /// <summary>
    /// "ui": what the screen shows, top to bottom: each drawn button with its caption's text (its caption is
    /// not listed again) and each drawn label with text, by entity name, with its rectangle in canvas pixels;
    /// then "focus": the name of the button the keys are on, or null.
    /// </summary>
    private void AppendUi(StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append(",\"ui\":[");
        var listed = UiListing.Visible(Runtime.Ui);
        for (int i = 0; i < listed.Count; i++)
        {
            var e = listed[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\":").Append(Quote(e.Entity.Name))
              .Append(",\"text\":").Append(e.Text == null ? "null" : Quote(e.Text))
              .Append(c, $",\"button\":{(e.IsButton ? "true" : "false")},\"enabled\":{(e.Enabled ? "true" : "false")}")
              .Append(c, $",\"x\":{Num(e.Rect.X)},\"y\":{Num(e.Rect.Y)},\"w\":{Num(e.Rect.Width)},\"h\":{Num(e.Rect.Height)}}}");
        }
        sb.Append(']');
        var focus = Runtime.Ui.Focus.Current;
        sb.Append(",\"focus\":").Append(focus == null ? "null" : Quote(focus.Entity.Name));
    }

    private static string Num(float v)
    {
        if (!float.IsFinite(v)) return "null";
        double r = Math.Round(v, 3);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the recording and anything the preference store still holds, and lets the data folder go.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_recorder != null && _options.RecordPath != null)
        {
            string header = string.Create(CultureInfo.InvariantCulture,
                $"Hopwick input recording: scene {_options.StartScene}, seed {_options.Seed}, {Frame} frames\nformat: <frame> button <code> | pause | click <x> <y> | key <name> down|up\n{_recordedFeel.Format()}");
            try { _recorder.Save(_options.RecordPath, header); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Error($"{_options.RecordPath}: the recording could not be written: {ex.Message}");
            }
        }
        foreach (var (runtime, _, _) in _played.Values) runtime.Preferences.Dispose();
    }
}

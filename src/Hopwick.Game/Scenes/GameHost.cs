using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hopwick.Game.Content;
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
    private bool _disposed;

    /// <exception cref="ArgumentOutOfRangeException">The start scene is not in the list.</exception>
    /// <exception cref="ReplayFormatException">The replay cannot be read, or the recording could not be written.</exception>
    /// <exception cref="InvalidDataException">The start level's map cannot be used (the inner exception is the <see cref="LevelFormatException"/>).</exception>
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

        // A headless run opens nothing on the machine; the address it would open is logged.
        var device = options.Device ?? new DesktopDeviceServices(options.Language, options.Platform,
            launcher: options.Headless ? DesktopDeviceServices.LogOnly(url => Runtime!.Log.Info($"open {url}")) : null);
        Runtime = new SceneRuntime(new RuntimeOptions
        {
            Seed = options.Seed,
            DataDirectory = options.DataDirectory,
            Device = device,
            Log = options.Log,
        });
        try
        {
            // Each kept command holds its source, and with it a scene long gone: only tests that read it keep it.
            Runtime.Audio.KeepHistory = options.KeepAudioHistory;
            ContentLoader.Load(Runtime);
            // The stored options and key bindings apply from the first frame.
            Options = PlayerOptions.Of(Runtime);
            LevelFormatException? broken = null;
            GameScenes.Register(Runtime, ex => broken ??= ex);
            // Headless runs need ad loads that finish at a known frame, so a replay always sees the same thing.
            var ads = GameServices.Of(Runtime).Ads;
            ads.UseSimulatedClient(deterministic: options.Headless);
            // On the desktop the client starts with the game, so a video is ready by the time the player asks
            // for one; a phone keeps the first use as the trigger.
            if (!Runtime.Device.IsAndroid) ads.Start();

            int count = Runtime.Scenes.Count;
            if (options.StartScene < 0 || options.StartScene >= count)
                throw new ArgumentOutOfRangeException(nameof(options), options.StartScene,
                    $"Start scene {options.StartScene} does not exist: scenes are 0 to {count - 1} (0 menu, 1 map, level n is scene n+1).");
            GameScenes.KeepStoredLevelInRange(Runtime);
            // A level started straight from the command line comes after the first run, as it would through
            // the map; otherwise the first map visit would reset the progress that level made.
            // The first run's switches are on, as the menu would have set them.
            if (options.StartScene >= 2)
            {
                SoundChecker.FirstRunSwitches(Runtime);
                GameScenes.EndFirstRun(Runtime);
            }
            // The store may already have failed while the game set itself up; the line waits for the first frame.
            Notices = NoticeLine.Create(Runtime);
            Runtime.Preferences.WriteFailed += Notices.Show;
            if (Runtime.Preferences.FailureNotice is { } failure) Notices.Show(failure);
            Runtime.Scenes.LoadNow(options.StartScene);
            // A start level that cannot be built stops the start; later ones are logged and the game goes on.
            // Broken content of any kind reaches the caller as invalid data, with the map's own message.
            if (broken != null) throw new InvalidDataException(broken.Message, broken);
        }
        catch
        {
            // A start that fails lets the data folder go, so the next start (a test's, a tool's) may write there.
            Runtime.Preferences.Dispose();
            throw;
        }
    }

    public SceneRuntime Runtime { get; }
    /// <summary>The line at the bottom of the screen that tells the player what goes wrong (saving).</summary>
    public NoticeLine Notices { get; }
    /// <summary>The player's options: what the desktop app applies to its window and sound.</summary>
    public PlayerOptions Options { get; }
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
        Runtime.RunFrame(dt);
        Frame++;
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
                  .Append(c, $",\"paused\":{(rules.backup == 0 ? "true" : "false")},\"finished\":{(finished ? "true" : "false")}");
            }
        }
        // The highest unlocked level as stored, so a run's progress shows without opening the store.
        sb.Append(c, $",\"level\":{SaveKeys.Level.Get(Runtime)}");
        sb.Append(c, $",\"music\":{(SaveKeys.Music.Get(Runtime) ? "true" : "false")},\"sound\":{(SaveKeys.Sound.Get(Runtime) ? "true" : "false")}");
        AppendUi(sb);
        sb.Append('}');
        return sb.ToString();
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
                $"Hopwick input recording: scene {_options.StartScene}, seed {_options.Seed}, {Frame} frames\nformat: <frame> button <code> | pause | click <x> <y> | key <name> down|up");
            try { _recorder.Save(_options.RecordPath, header); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Error($"{_options.RecordPath}: the recording could not be written: {ex.Message}");
            }
        }
        Runtime.Preferences.Dispose();
    }
}

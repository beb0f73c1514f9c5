using System.Globalization;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// The player's options: the music and effects volumes, fullscreen, the window's size, vsync and the
/// frame-time overlay. Every change is stored in the plain preferences at once. The volumes go straight to
/// the runtime's audio; the rest is a request the desktop app reads (<see cref="Version"/> tells it
/// something changed) and carries out: game code never touches the window. The app tells the options
/// the monitor's size, so the window sizes offered are the ones that fit it.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>The window sizes offered are these multiples of the world's 640×360.</summary>
    public static readonly float[] Scales = { 1f, 1.5f, 2f, 2.5f, 3f, 4f };
    public const int BaseWidth = 640, BaseHeight = 360;

    private readonly SceneRuntime _runtime;
    private float _music, _effects, _scale;
    private bool _fullscreen, _vsync, _frameTime, _ghosts;
    private int _monitorWidth, _monitorHeight;
    private PlayFeel _feel;
    private bool _replayFeel;
    private bool _highContrast, _reducedMotion;
    private int _textSize;
    private readonly List<float> _fitting = new();

    private PlayerOptions(SceneRuntime runtime)
    {
        _runtime = runtime;
        _music = Volume(SaveKeys.MusicVolume);
        _effects = Volume(SaveKeys.EffectsVolume);
        _fullscreen = SaveKeys.Fullscreen.Get(runtime);
        _vsync = SaveKeys.VSync.Get(runtime);
        _frameTime = SaveKeys.FrameTime.Get(runtime);
        _feel = new PlayFeel(
            PlayFeel.ParseStyle(SaveKeys.JumpStyle.Get(runtime)) ?? JumpStyle.Classic,
            Choice(SaveKeys.GameSpeed, PlayFeel.Speeds),
            Choice(SaveKeys.AirJumps, PlayFeel.AirJumpChoices),
            SaveKeys.PitRescue.Get(runtime));
        _highContrast = SaveKeys.HighContrast.Get(runtime);
        _reducedMotion = SaveKeys.ReducedMotion.Get(runtime);
        _textSize = Choice(SaveKeys.TextSize, TextSizes);
        _ghosts = SaveKeys.Ghosts.Get(runtime);
        float scale = SaveKeys.WindowScale.Get(runtime);
        _scale = Array.IndexOf(Scales, scale) >= 0 ? scale : SaveKeys.WindowScale.Default;
        Refit();
        ApplyVolumes();
        ApplyLook();
    }

    /// <summary>The options of a runtime, read from its store on first use; the stored bindings are read with them.</summary>
    public static PlayerOptions Of(SceneRuntime runtime) => runtime.Services.Get(static r =>
    {
        r.Bindings.Load(r.Preferences.Plain, r.Log);
        return new PlayerOptions(r);
    });

    /// <summary>Bumped by every change; the app applies what changed since the version it last saw.</summary>
    public long Version { get; private set; }

    public float MusicVolume { get => _music; set => SetVolume(ref _music, value, SaveKeys.MusicVolume); }
    public float EffectsVolume { get => _effects; set => SetVolume(ref _effects, value, SaveKeys.EffectsVolume); }
    public bool Fullscreen { get => _fullscreen; set => SetFlag(ref _fullscreen, value, SaveKeys.Fullscreen); }
    public bool VSync { get => _vsync; set => SetFlag(ref _vsync, value, SaveKeys.VSync); }
    public bool ShowFrameTime { get => _frameTime; set => SetFlag(ref _frameTime, value, SaveKeys.FrameTime); }
    /// <summary>Whether a level's best run races the player as a ghost.</summary>
    public bool Ghosts { get => _ghosts; set => SetFlag(ref _ghosts, value, SaveKeys.Ghosts); }

    /// <summary>The menus' text sizes offered, in percent.</summary>
    public static readonly int[] TextSizes = { 100, 115, 130 };

    /// <summary>
    /// The jump style and assists in force: the stored ones, or a replay's while it plays (a replay plays
    /// the way it was recorded; its settings are not stored).
    /// </summary>
    public PlayFeel Feel => _feel;

    public JumpStyle JumpStyle { get => _feel.Jump; set => SetFeel(_feel with { Jump = value }); }
    /// <summary>Percent; a speed not in <see cref="PlayFeel.Speeds"/> is ignored.</summary>
    public int GameSpeed { get => _feel.GameSpeed; set { if (Array.IndexOf(PlayFeel.Speeds, value) >= 0) SetFeel(_feel with { GameSpeed = value }); } }
    /// <summary>1, 2 or <see cref="PlayFeel.Unlimited"/>; anything else is ignored.</summary>
    public int AirJumps { get => _feel.AirJumps; set { if (Array.IndexOf(PlayFeel.AirJumpChoices, value) >= 0) SetFeel(_feel with { AirJumps = value }); } }
    public bool PitRescue { get => _feel.PitRescue; set => SetFeel(_feel with { PitRescue = value }); }

    public bool HighContrast { get => _highContrast; set { SetFlag(ref _highContrast, value, SaveKeys.HighContrast); ApplyLook(); } }
    public bool ReducedMotion { get => _reducedMotion; set { SetFlag(ref _reducedMotion, value, SaveKeys.ReducedMotion); ApplyLook(); } }
    /// <summary>Percent; a size not in <see cref="TextSizes"/> is ignored.</summary>
    public int TextSize
    {
        get => _textSize;
        set
        {
            if (Array.IndexOf(TextSizes, value) < 0 || value == _textSize) return;
            _textSize = value;
            SaveKeys.TextSize.Set(_runtime, value);
            ApplyLook();
            Version++;
        }
    }

    /// <summary>Plays a replay's settings in place of the stored ones, without storing them.</summary>
    public void PlayReplayFeel(PlayFeel feel)
    {
        _replayFeel = true;
        _feel = feel;
        Version++;
    }

    /// <summary>The next choice of <paramref name="choices"/> after (+1) or before (−1) <paramref name="current"/>, staying at the ends.</summary>
    public static int Step(int[] choices, int current, int direction)
    {
        int i = Math.Max(0, Array.IndexOf(choices, current));
        return choices[Math.Clamp(i + Math.Sign(direction), 0, choices.Length - 1)];
    }

    private void SetFeel(PlayFeel feel)
    {
        if (feel == _feel) return;
        _feel = feel;
        // A change made while a replay plays is part of that run; the stored options stay as they were.
        if (!_replayFeel)
        {
            SaveKeys.JumpStyle.Set(_runtime, PlayFeel.StyleName(feel.Jump));
            SaveKeys.GameSpeed.Set(_runtime, feel.GameSpeed);
            SaveKeys.AirJumps.Set(_runtime, feel.AirJumps);
            SaveKeys.PitRescue.Set(_runtime, feel.PitRescue);
        }
        Version++;
    }

    private int Choice(IntKey key, int[] choices)
    {
        int v = key.Get(_runtime);
        return Array.IndexOf(choices, v) >= 0 ? v : key.Default;
    }

    private void ApplyLook()
    {
        var ui = _runtime.Ui;
        ui.HighContrast = _highContrast;
        ui.ReducedMotion = _reducedMotion;
        ui.TextScale = _textSize / 100f;
    }

    /// <summary>The window's size as a multiple of 640×360; a scale not in <see cref="Scales"/> is ignored.</summary>
    public float WindowScale
    {
        get => _scale;
        set
        {
            if (Array.IndexOf(Scales, value) < 0 || value == _scale) return;
            _scale = value;
            SaveKeys.WindowScale.Set(_runtime, value);
            Version++;
        }
    }

    /// <summary>The window's size at <see cref="WindowScale"/>, in pixels.</summary>
    public (int Width, int Height) WindowSize => SizeAt(_scale);

    public static (int Width, int Height) SizeAt(float scale) => ((int)(BaseWidth * scale), (int)(BaseHeight * scale));

    public static string SizeText(float scale)
    {
        var (w, h) = SizeAt(scale);
        return string.Create(CultureInfo.InvariantCulture, $"{w}\u00d7{h}");
    }

    /// <summary>The scales whose window fits the monitor; all of them while the monitor is unknown (headless).</summary>
    public IReadOnlyList<float> FittingScales => _fitting;

    /// <summary>The app reports the monitor the window is on; 0 is unknown.</summary>
    public void SetMonitor(int width, int height)
    {
        if (width == _monitorWidth && height == _monitorHeight) return;
        _monitorWidth = width;
        _monitorHeight = height;
        Refit();
        Version++;
    }

    /// <summary>The next fitting scale up (+1) or down (−1), staying at the ends.</summary>
    public void StepScale(int direction)
    {
        int i = _fitting.IndexOf(_scale);
        if (i < 0)
        {
            // The stored size does not fit this monitor: step from the largest one below it.
            i = 0;
            for (int k = 0; k < _fitting.Count; k++) if (_fitting[k] < _scale) i = k;
            if (direction > 0) direction = 0;
        }
        int next = Math.Clamp(i + Math.Sign(direction), 0, _fitting.Count - 1);
        WindowScale = _fitting[next];
    }

    private void Refit()
    {
        _fitting.Clear();
        foreach (var s in Scales)
        {
            var (w, h) = SizeAt(s);
            if (_monitorWidth <= 0 || (w <= _monitorWidth && h <= _monitorHeight)) _fitting.Add(s);
        }
        if (_fitting.Count == 0) _fitting.Add(Scales[0]);
    }

    private float Volume(FloatKey key)
    {
        float v = key.Get(_runtime);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : key.Default;
    }

    private void SetVolume(ref float field, float value, FloatKey key)
    {
        value = Math.Clamp(float.IsFinite(value) ? value : key.Default, 0f, 1f);
        if (value == field) return;
        field = value;
        key.Set(_runtime, value);
        ApplyVolumes();
        Version++;
    }

    private void SetFlag(ref bool field, bool value, BoolKey key)
    {
        if (value == field) return;
        field = value;
        key.Set(_runtime, value);
        Version++;
    }

    private void ApplyVolumes()
    {
        _runtime.Audio.MusicVolume = _music;
        _runtime.Audio.EffectsVolume = _effects;
    }

    /// <summary>Stores the bindings table after a change (the controls page calls it).</summary>
    public void SaveBindings() => _runtime.Bindings.Save(_runtime.Preferences.Plain);
}

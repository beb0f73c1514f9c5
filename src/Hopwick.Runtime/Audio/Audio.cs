namespace Hopwick.Runtime;

/// <summary>A sound by name; the backend turns the name into samples. Length is in seconds.</summary>
public sealed record SoundClip(string Name, float Length);

public enum AudioCommandKind { Play, Stop, PlayOnce, MuteChanged }

/// <summary>What the game asked of an audio source; the backend plays it, the headless host keeps it.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, AudioSource Source, SoundClip? Clip, double GameTime);

/// <summary>A player of clips: one looping or single clip, plus one-shot clips over it.</summary>
public sealed class AudioSource : Component
{
    private double _startedAt = double.NegativeInfinity;
    private bool _playing, _mute;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayWhenCreated { get; set; }

    /// <summary>A muted source keeps playing silently; one-shots on it are silenced too.</summary>
    public bool Mute
    {
        get => _mute;
        set { if (_mute == value) return; _mute = value; Runtime.Audio.Send(new(AudioCommandKind.MuteChanged, this, null, Time.GameTimeExact)); }
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (Loop) return true;
            return Time.GameTimeExact - _startedAt < Clip.Length;
        }
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        _startedAt = Time.GameTimeExact;
        Runtime.Audio.Send(new(AudioCommandKind.Play, this, Clip, _startedAt));
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Runtime.Audio.Send(new(AudioCommandKind.Stop, this, Clip, Time.GameTimeExact));
    }

    /// <summary>Plays a clip once over whatever plays; silenced when muted.</summary>
    public void PlayOnce(SoundClip? clip)
    {
        if (clip == null) return;
        Runtime.Audio.Send(new(AudioCommandKind.PlayOnce, this, clip, Time.GameTimeExact));
    }

    protected internal override void Created() { if (PlayWhenCreated) Play(); }
    protected internal override void Destroyed() => Stop();
}

/// <summary>The queue of audio commands the backend drains each frame, and a history the tests read.</summary>
public sealed class AudioSystem
{
    private readonly SceneRuntime _runtime;
    // Made at a size no frame reaches, so it never grows (and allocates) during play.
    private readonly Queue<AudioCommand> _pending = new(512);
    private readonly List<AudioCommand> _history = new();

    internal AudioSystem(SceneRuntime runtime) { _runtime = runtime; }

    public SoundLibrary Clips { get; } = new();

    /// <summary>The player's loudness of the music (looping sources), 0 to 1, over every source's own volume.</summary>
    public float MusicVolume { get => _music; set => _music = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }
    /// <summary>The player's loudness of the effects (single plays and one-shots), 0 to 1.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }
    private float _music = 1f, _effects = 1f;

    /// <summary>Keep every command (headless runs and tests). Off in the window, where the backend drains them.</summary>
    public bool KeepHistory { get; set; } = true;

    /// <summary>
    /// A sound backend takes the commands every frame. Without one they are dropped at the end of each frame:
    /// a command kept holds its source, and with it a scene long gone.
    /// </summary>
    public bool HasPlayer { get; set; }
    public IReadOnlyList<AudioCommand> History => _history;

    internal void Send(AudioCommand c)
    {
        if (KeepHistory) { if (_history.Count > 10000) _history.RemoveRange(0, 5000); _history.Add(c); }
        _pending.Enqueue(c);
    }

    public bool TryDequeue(out AudioCommand command) => _pending.TryDequeue(out command);

    /// <summary>Names of the clips heard (played or one-shot, not muted) since the history began.</summary>
    public IEnumerable<string> Heard() => _history.Where(c => c.Kind is AudioCommandKind.Play or AudioCommandKind.PlayOnce && !c.Source.Mute && c.Clip != null).Select(c => c.Clip!.Name);

    public void ClearHistory() => _history.Clear();

    internal void AfterFrame()
    {
        if (!HasPlayer) _pending.Clear();
    }
}

public sealed class SoundLibrary
{
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    public void Add(SoundClip clip) => _clips[clip.Name] = clip;
    public SoundClip Get(string name) => _clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No sound named '{name}'.");
    public SoundClip? Find(string name) => _clips.GetValueOrDefault(name);
    public IEnumerable<SoundClip> All => _clips.Values;
}

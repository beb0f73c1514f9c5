using Hopwick.Game.Content;
using Hopwick.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop.Audio;

/// <summary>
/// Plays what the game's audio sources ask for: looping clips as gapless streams fed from their samples, single
/// plays and one-shots as sounds (aliases, so one clip can overlap itself). Without a sound device it only drains
/// the queue.
/// </summary>
public sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>The mix at full volume: the music sits under the effects.</summary>
    public const float MusicVolume = 0.5f, EffectsVolume = 0.9f;
    private const int VoicesPerClip = 4;

    private readonly Action<string> _report;
    private readonly bool _ready;
    private readonly Dictionary<string, ClipVoices?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, SourceState> _sources = new();
    private readonly List<SourceState> _free = new();
    private float _music = 1f, _effects = 1f;

    private AudioPlayer(bool ready, SoundBank sounds, Action<string> report) { _ready = ready; _sounds = sounds; _report = report; }

    private SoundBank _sounds;

    /// <summary>Plays the sounds of other content from now on (another level pack is played): what plays stops, the made clips are let go.</summary>
    public void Use(SoundBank sounds)
    {
        if (ReferenceEquals(sounds, _sounds)) return;
        _sounds = sounds;
        Forget();
    }

    private void Forget()
    {
        if (!_ready) return;
        foreach (var s in _sources.Values) s.StopAll();
        _sources.Clear();
        foreach (var v in _clips.Values) v?.Dispose();
        _clips.Clear();
    }

    public bool IsReady => _ready;

    /// <summary>Opens the sound device; when there is none the player stays silent.</summary>
    /// <param name="sounds">The game's content's sounds, which the clips are made from.</param>
    public static AudioPlayer Open(SoundBank sounds, Action<string> report)
    {
        // Without a device the backends' own complaints would bury the one line below; HOPWICK_TRACE shows them.
        if (GameWindow.TraceLevel != TraceLogLevel.Info)
        {
            AlsaMessages.Silence();
            SetTraceLogLevel(TraceLogLevel.Error);
        }
        InitAudioDevice();
        SetTraceLogLevel(GameWindow.TraceLevel);
        bool ready = IsAudioDeviceReady();
        if (!ready) report("No sound device: running without sound.");
        return new AudioPlayer(ready, sounds, report);
    }

    /// <summary>
    /// Synthesizes the effects on a worker thread, so a first jump or coin does not stall a frame while its samples
    /// are made. Music is made when a track first plays, aside, and starts when ready: the seven tracks together
    /// hold some thirteen megabytes of samples, and a session rarely hears them all.
    /// </summary>
    public void WarmUp(IEnumerable<SoundClip> clips)
    {
        if (!_ready) return;
        var names = clips.Select(c => c.Name).Where(n => _sounds.Has(n) && !_sounds.IsMusic(n)).ToArray();
        var worker = new Thread(() =>
        {
            foreach (var name in names)
            {
                try { _sounds.Render(name); }
                catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException) { _report($"Sound '{name}' could not be made: {e.Message}"); }
            }
        })
        { IsBackground = true, Name = "Sound warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Carries out the commands of the frame, then keeps the looping streams fed.</summary>
    public void Update(AudioSystem audio)
    {
        if (audio.MusicVolume != _music || audio.EffectsVolume != _effects)
        {
            _music = audio.MusicVolume;
            _effects = audio.EffectsVolume;
            if (_ready) foreach (var source in _sources.Keys) ApplyVolume(source);
        }
        while (audio.TryDequeue(out var c))
        {
            if (!_ready || c.Source == null) continue;
            switch (c.Kind)
            {
                case AudioCommandKind.Play: Play(c.Source, c.Clip); break;
                case AudioCommandKind.Stop: Stop(c.Source); break;
                case AudioCommandKind.PlayOnce: PlayOnce(c.Source, c.Clip); break;
                case AudioCommandKind.MuteChanged: ApplyVolume(c.Source); break;
            }
        }
        if (!_ready) return;
        foreach (var (source, state) in _sources)
        {
            if (state.PendingMusic != null) StartIfReady(source, state);
            state.Music?.Feed();
        }
    }

    private void StartIfReady(AudioSource source, SourceState state)
    {
        var task = state.PendingMusic!;
        if (!task.IsCompleted) return;
        state.PendingMusic = null;
        if (!task.IsCompletedSuccessfully) { _report($"Music for '{source.Clip?.Name}' could not be made: {task.Exception?.GetBaseException().Message}"); return; }
        if (task.Result.Length == 0) return;
        state.Music = new LoopingStream(task.Result);
        ApplyVolume(source);
        state.Music.Start();
    }

    private void Play(AudioSource source, SoundClip? clip)
    {
        if (clip == null) return;
        var state = StateOf(source);
        state.StopAll();
        if (source.Loop)
        {
            if (!Known(clip.Name)) return;
            // A track takes a while to synthesize the first time: that happens aside and the music starts when ready.
            string name = clip.Name;
            state.PendingMusic = Task.Run(() => _sounds.Render(name));
            StartIfReady(source, state);
        }
        else
        {
            var voices = Voices(clip.Name);
            if (voices == null) return;
            state.Voice = voices.Next();
            state.HasVoice = true;
            PlaySound(state.Voice);
        }
        ApplyVolume(source);
    }

    private void Stop(AudioSource source)
    {
        if (!_sources.Remove(source, out var state)) return;
        state.StopAll();
        _free.Add(state);
    }

    private void PlayOnce(AudioSource source, SoundClip? clip)
    {
        if (clip == null || source.Mute) return;
        var voices = Voices(clip.Name);
        if (voices == null) return;
        var voice = voices.Next();
        SetSoundVolume(voice, Gain(music: false, _effects, source.Volume, mute: false));
        PlaySound(voice);
    }

    private void ApplyVolume(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var state)) return;
        state.Music?.SetVolume(Gain(music: true, _music, source.Volume, source.Mute));
        if (state.HasVoice) SetSoundVolume(state.Voice, Gain(music: false, _effects, source.Volume, source.Mute));
    }

    /// <summary>The device volume of a sound: the mix's level for its kind, times the player's volume for it, times its source's.</summary>
    public static float Gain(bool music, float playerVolume, float sourceVolume, bool mute) =>
        mute ? 0f : (music ? MusicVolume : EffectsVolume) * Math.Clamp(playerVolume, 0f, 1f) * Math.Clamp(sourceVolume, 0f, 1f);

    private SourceState StateOf(AudioSource source)
    {
        if (_sources.TryGetValue(source, out var s)) return s;
        if (_free.Count > 0) { s = _free[^1]; _free.RemoveAt(_free.Count - 1); }
        else s = new SourceState();
        _sources[source] = s;
        return s;
    }

    private bool Known(string name)
    {
        if (_sounds.Has(name)) return true;
        if (_clips.TryAdd(name, null)) _report($"No sound named '{name}'.");
        return false;
    }

    private short[]? Samples(string name) => Known(name) ? _sounds.Render(name) : null;

    private ClipVoices? Voices(string name)
    {
        if (_clips.TryGetValue(name, out var v)) return v;
        var pcm = Samples(name);
        if (pcm == null) return null;
        v = pcm.Length == 0 ? null : new ClipVoices(pcm);
        _clips[name] = v;
        return v;
    }

    public void Dispose()
    {
        if (!_ready) return;
        Forget();
        CloseAudioDevice();
    }

    /// <summary>What one audio source has playing: a looping stream or a single play.</summary>
    private sealed class SourceState
    {
        public LoopingStream? Music;
        public Task<short[]>? PendingMusic;
        public Sound Voice;
        public bool HasVoice;

        public void StopAll()
        {
            PendingMusic = null;
            Music?.Dispose();
            Music = null;
            if (HasVoice) StopSound(Voice);
            HasVoice = false;
        }
    }

    /// <summary>One clip loaded once, with a few aliases sharing its samples so plays can overlap.</summary>
    private sealed class ClipVoices : IDisposable
    {
        private readonly Sound _sound;
        private readonly Sound[] _aliases = new Sound[VoicesPerClip];
        private int _next;

        public ClipVoices(short[] pcm)
        {
            fixed (short* data = pcm)
            {
                // The sound copies the samples, so pinning for the call is enough.
                var wave = new Raylib_cs.Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundBank.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                _sound = LoadSoundFromWave(wave);
            }
            _aliases[0] = _sound;
            for (int i = 1; i < VoicesPerClip; i++) _aliases[i] = LoadSoundAlias(_sound);
        }

        public Sound Next()
        {
            var s = _aliases[_next];
            _next = (_next + 1) % VoicesPerClip;
            return s;
        }

        public void Dispose()
        {
            for (int i = 1; i < VoicesPerClip; i++) UnloadSoundAlias(_aliases[i]);
            UnloadSound(_sound);
        }
    }
}

/// <summary>
/// A clip played without end: its samples are copied into the stream's buffers as they empty, wrapping from the
/// last sample straight to the first, so the loop has no gap.
/// </summary>
public sealed unsafe class LoopingStream : IDisposable
{
    /// <summary>Frames per stream buffer (the stream keeps two): about 0.19 s at 44.1 kHz.</summary>
    public const int BufferFrames = 8192;

    private readonly short[] _pcm;
    private readonly short[] _chunk = new short[BufferFrames];
    private readonly AudioStream _stream;
    private int _cursor;

    public LoopingStream(short[] pcm)
    {
        _pcm = pcm;
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream((uint)SoundBank.SampleRate, 16, 1);
    }

    public void Start()
    {
        // Both buffers are filled before playing, so the first moments are not silent.
        Feed();
        PlayAudioStream(_stream);
    }

    public void SetVolume(float volume) => SetAudioStreamVolume(_stream, volume);

    public void Feed()
    {
        for (int guard = 0; guard < 2 && IsAudioStreamProcessed(_stream); guard++)
        {
            _cursor = FillLooping(_pcm, _cursor, _chunk);
            fixed (short* data = _chunk) UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    /// <summary>Copies samples from <paramref name="cursor"/> into <paramref name="into"/>, wrapping around; returns the next cursor.</summary>
    public static int FillLooping(short[] source, int cursor, Span<short> into)
    {
        if (source.Length == 0) { into.Clear(); return 0; }
        int written = 0;
        while (written < into.Length)
        {
            int n = Math.Min(into.Length - written, source.Length - cursor);
            source.AsSpan(cursor, n).CopyTo(into[written..]);
            written += n;
            cursor += n;
            if (cursor >= source.Length) cursor = 0;
        }
        return cursor;
    }

    public void Dispose()
    {
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
    }
}

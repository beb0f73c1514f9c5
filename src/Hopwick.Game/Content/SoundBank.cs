using Hopwick.Game.Content.Levels;
using Hopwick.Runtime;

namespace Hopwick.Game.Content;

/// <summary>
/// Every sound of the game, synthesized from data: effects from assets/sound/sfx.json, music from
/// music/&lt;name&gt;.txt of the content. PCM is mono 16-bit at <see cref="SampleRate"/>, rendered once and
/// cached. Effects peak at −3 dBFS (times their volume), music at −9 dBFS, so the music sits under the effects.
/// One per content (<see cref="GameContent.Sounds"/>): a pack's track stands in front of the shipped one.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = Synth.Rate;
    private const float EffectPeakDb = -3f, MusicPeakDb = -9f;

    private readonly GameContent _content;
    private readonly object _gate = new();
    private Dictionary<string, (EffectVoice[] Voices, float Volume)>? _effects;
    private readonly Dictionary<string, Synth.Song?> _songs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, short[]> _cache = new(StringComparer.Ordinal);

    internal SoundBank(GameContent content) => _content = content;

    private Dictionary<string, (EffectVoice[] Voices, float Volume)> Effects
    {
        get
        {
            lock (_gate)
            {
                if (_effects != null) return _effects;
                var path = _content.Require("sound/sfx.json");
                return _effects = Synth.ParseEffects(BoundedFile.ReadAllText(path, GameContent.MaxDataBytes), path);
            }
        }
    }

    private Synth.Song? Song(string name)
    {
        lock (_gate)
        {
            if (_songs.TryGetValue(name, out var s)) return s;
            // Only a bare track name is looked up: a name is never a way out of the music folder.
            if (!name.StartsWith("music_", StringComparison.Ordinal) || !ContentPath.IsName(name)) return null;
            var path = _content.Find($"music/{name}.txt");
            return _songs[name] = path == null ? null : Synth.ParseMusic(BoundedFile.ReadAllText(path, GameContent.MaxDataBytes), path);
        }
    }

    /// <summary>Every sound name: the effects, then the music tracks found in any root.</summary>
    public IEnumerable<string> Names
    {
        get
        {
            foreach (var k in Effects.Keys.Order(StringComparer.Ordinal)) yield return k;
            var tracks = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var root in _content.Roots)
            {
                var dir = Path.Combine(root, "music");
                if (Directory.Exists(dir)) tracks.UnionWith(Directory.GetFiles(dir, "music_*.txt").Select(f => Path.GetFileNameWithoutExtension(f)));
            }
            foreach (var t in tracks) yield return t;
        }
    }

    public bool Has(string name) => Effects.ContainsKey(name) || Song(name) != null;

    public bool IsMusic(string name) => !Effects.ContainsKey(name) && Song(name) != null;

    /// <summary>Length in seconds, known without rendering.</summary>
    public float Length(string name)
    {
        if (Effects.TryGetValue(name, out var fx)) return (int)(fx.Voices.Max(v => v.Delay + v.Duration) * SampleRate) / (float)SampleRate;
        var song = Song(name) ?? throw new KeyNotFoundException($"No sound named '{name}'.");
        return song.SampleCount / (float)SampleRate;
    }

    /// <summary>The clip's samples (shared; do not modify). Music is one loop whose end joins its start.</summary>
    public short[] Render(string name)
    {
        lock (_gate) { if (_cache.TryGetValue(name, out var hit)) return hit; }
        short[] pcm;
        if (Effects.TryGetValue(name, out var fx)) pcm = Synth.Normalise(Synth.RenderEffect(fx.Voices), EffectPeakDb, fx.Volume);
        else
        {
            var song = Song(name) ?? throw new KeyNotFoundException($"No sound named '{name}'.");
            pcm = Synth.Normalise(Synth.RenderSong(song), MusicPeakDb);
        }
        lock (_gate) { _cache[name] = pcm; }
        return pcm;
    }

    /// <summary>Adds a clip for every sound, with its length.</summary>
    public void Register(SoundLibrary library)
    {
        foreach (var name in Names) library.Add(new SoundClip(name, Length(name)));
    }
}

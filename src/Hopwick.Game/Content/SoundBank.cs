using Hopwick.Runtime;

namespace Hopwick.Game.Content;

/// <summary>
/// Every sound of the game, synthesized from data: effects from assets/sound/sfx.json, music from
/// assets/music/&lt;name&gt;.txt. PCM is mono 16-bit at <see cref="SampleRate"/>, rendered once and cached.
/// Effects peak at −3 dBFS (times their volume), music at −9 dBFS, so the music sits under the effects.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = Synth.Rate;
    private const float EffectPeakDb = -3f, MusicPeakDb = -9f;

    private static readonly object Gate = new();
    private static Dictionary<string, (EffectVoice[] Voices, float Volume)>? _effects;
    private static readonly Dictionary<string, Synth.Song> Songs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, short[]> Cache = new(StringComparer.Ordinal);

    private static Dictionary<string, (EffectVoice[] Voices, float Volume)> Effects
    {
        get
        {
            lock (Gate)
            {
                if (_effects != null) return _effects;
                var path = AssetPaths.Combine("sound", "sfx.json");
                return _effects = Synth.ParseEffects(File.ReadAllText(path), path);
            }
        }
    }

    private static string MusicPath(string name) => AssetPaths.Combine("music", name + ".txt");

    private static Synth.Song? Song(string name)
    {
        lock (Gate)
        {
            if (Songs.TryGetValue(name, out var s)) return s;
            if (!name.StartsWith("music_", StringComparison.Ordinal)) return null;
            var path = MusicPath(name);
            if (!File.Exists(path)) return null;
            return Songs[name] = Synth.ParseMusic(File.ReadAllText(path), path);
        }
    }

    /// <summary>Every sound name: the effects, then the music tracks found beside them.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var k in Effects.Keys.Order(StringComparer.Ordinal)) yield return k;
            var dir = AssetPaths.Combine("music");
            if (!Directory.Exists(dir)) yield break;
            foreach (var f in Directory.GetFiles(dir, "music_*.txt").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)) yield return f!;
        }
    }

    public static bool Has(string name) => Effects.ContainsKey(name) || Song(name) != null;

    public static bool IsMusic(string name) => !Effects.ContainsKey(name) && Song(name) != null;

    /// <summary>Length in seconds, known without rendering.</summary>
    public static float Length(string name)
    {
        if (Effects.TryGetValue(name, out var fx)) return (int)(fx.Voices.Max(v => v.Delay + v.Duration) * SampleRate) / (float)SampleRate;
        var song = Song(name) ?? throw new KeyNotFoundException($"No sound named '{name}'.");
        return song.SampleCount / (float)SampleRate;
    }

    /// <summary>The clip's samples (shared; do not modify). Music is one loop whose end joins its start.</summary>
    public static short[] Render(string name)
    {
        lock (Gate) { if (Cache.TryGetValue(name, out var hit)) return hit; }
        short[] pcm;
        if (Effects.TryGetValue(name, out var fx)) pcm = Synth.Normalise(Synth.RenderEffect(fx.Voices), EffectPeakDb, fx.Volume);
        else
        {
            var song = Song(name) ?? throw new KeyNotFoundException($"No sound named '{name}'.");
            pcm = Synth.Normalise(Synth.RenderSong(song), MusicPeakDb);
        }
        lock (Gate) { Cache[name] = pcm; }
        return pcm;
    }

    /// <summary>Adds a clip for every sound, with its length.</summary>
    public static void Register(SoundLibrary library)
    {
        foreach (var name in Names) library.Add(new SoundClip(name, Length(name)));
    }
}

/*
 * Turns the text of sfx.json and of music files into 16-bit samples. An effect goes through
 * ParseEffects, RenderEffect and Normalise; a track goes through ParseMusic, RenderSong and
 * Normalise. Both renderers add voices into one float buffer that may go beyond ±1, and Normalise
 * brings it back into range. Synth keeps no state between calls: phase and noise live in
 * Oscillator values local to one render, so the same input gives the same samples. The parsers
 * reject malformed data with InvalidDataException, and the renderers rely on checks made there,
 * such as positive frequencies and at least one layer.
 */
using System.Globalization;
using System.Text.Json;

namespace Hopwick.Game.Content;

/// <summary>
/// ParseMusic reads these names with Enum.Parse, so renaming one changes the music format, while
/// Voice spells out its own words for sfx.json. A new member also needs a case in Oscillator.Next,
/// whose default returns noise.
/// </summary>
public enum Wave { Square, Triangle, Saw, Noise, Sine }

/// <summary>One voice of a sound effect, as sfx.json describes it.</summary>
public sealed record EffectVoice
{
    /// <summary>
    /// These defaults count only for a voice built directly. Voice sets every property from its own
    /// defaults, and VibratoRate differs: 6 there, 0 here.
    /// </summary>
    public Wave Wave { get; init; } = Wave.Square;
    public float Duty { get; init; } = 0.5f;
    public float StartHz { get; init; } = 440f;
    public float EndHz { get; init; } = 440f;
    public float VibratoDepth { get; init; }   // semitones
    public float VibratoRate { get; init; }    // Hz
    public int[] Arpeggio { get; init; } = Array.Empty<int>(); // semitone steps
    public float ArpeggioRate { get; init; } = 20f;             // steps per second
    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.05f;
    public float Sustain { get; init; } = 0.7f;
    public float Release { get; init; } = 0.05f;
    public float Duration { get; init; } = 0.2f;
    public float Delay { get; init; }
    public float Volume { get; init; } = 1f;
}

/// <summary>The oscillators and envelopes shared by effects and music. Everything is deterministic.</summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>A sample of the waveform at phase 0..1; noise draws from a shift register, one value per cycle.</summary>
    public struct Oscillator
    {
        private double _phase;
        /// <summary>
        /// Zero means not yet seeded, which is how a default Oscillator starts.
        /// </summary>
        private uint _lfsr;
        private float _noise;

        /// <summary>
        /// Advances the phase before reading it, so the first sample is already one step into the
        /// cycle. Because hz is added up sample by sample, a slide or vibrato bends the pitch
        /// without a jump in the wave.
        /// </summary>
        public float Next(Wave wave, double hz, float duty)
        {
            _phase += hz / Rate;
            if (_phase >= 1)
            {
                // Floor rather than 1 is subtracted, so the phase returns to 0..1 even if hz
                // exceeds the sample rate.
                _phase -= Math.Floor(_phase);
                if (wave == Wave.Noise) NextNoise();
            }
            float p = (float)_phase;
            return wave switch
            {
                Wave.Square => p < duty ? 1f : -1f,
                Wave.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
                Wave.Saw => 2f * p - 1f,
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                _ => _noise,
            };
        }

        private void NextNoise()
        {
            // An all-zero register would shift in zeros forever, so it is seeded on first use.
            if (_lfsr == 0) _lfsr = 0xACE1u;
            uint bit = ((_lfsr >> 0) ^ (_lfsr >> 2) ^ (_lfsr >> 3) ^ (_lfsr >> 5)) & 1u;
            // The feedback bit enters at bit 15, which keeps the state within 16 bits.
            _lfsr = (_lfsr >> 1) | (bit << 15);
            // Maps the low byte 0..255 onto -1..1.
            _noise = (_lfsr & 0xFF) / 127.5f - 1f;
        }
    }

    /// <summary>Attack-decay-sustain-release over a note of the given length; reaches zero at its end.</summary>
    public static float Envelope(float t, float length, float attack, float decay, float sustain, float release)
    {
        // Past this check the note still has time left, so a release of 0 never reaches the
        // division below.
        if (t < 0 || t >= length) return 0f;
        // A short note gives at most half its length to the release: 0.06 s with a release of 0.05
        // s fades over the last 0.03 s.
        release = Math.Min(release, length * 0.5f);
        // With attack 0.005, decay 0.05 and sustain 0.7, t = 0.03 is halfway through the decay and
        // gives 0.85. An attack or decay of 0 skips its branch, so neither divides by zero.
        float level = t < attack ? t / attack : t < attack + decay ? 1f - (1f - sustain) * (t - attack) / decay : sustain;
        float left = length - t;
        if (left < release) level *= left / release;
        return level;
    }

    public static float[] RenderEffect(IReadOnlyList<EffectVoice> voices)
    {
        // The effect lasts until its latest voice ends. SoundBank.Length repeats this formula to
        // tell the length without rendering, so the two must change together. Max throws on an
        // empty list, which ParseEffects rules out.
        float total = voices.Max(v => v.Delay + v.Duration);
        var mix = new float[(int)(total * Rate)];
        foreach (var v in voices)
        {
            var osc = new Oscillator();
            int start = (int)(v.Delay * Rate), n = (int)(v.Duration * Rate);
            for (int i = 0; i < n && start + i < mix.Length; i++)
            {
                float t = i / (float)Rate, u = t / v.Duration;
                // Exponential slide: equal musical steps over the sweep.
                double hz = v.StartHz * Math.Pow(v.EndHz / v.StartHz, u);
                if (v.Arpeggio.Length > 0)
                {
                    // The arpeggio runs once and then holds its last step: 0, 4, 7 at 20 steps per
                    // second changes at 0.05 s and 0.1 s, then stays at 7.
                    int step = Math.Min((int)(t * v.ArpeggioRate), v.Arpeggio.Length - 1);
                    hz *= Math.Pow(2, v.Arpeggio[step] / 12.0);
                }
                // Depth is the swing to either side: 12 semitones would move between half and
                // double the frequency.
                if (v.VibratoDepth > 0) hz *= Math.Pow(2, v.VibratoDepth / 12.0 * Math.Sin(MathF.Tau * v.VibratoRate * t));
                mix[start + i] += osc.Next(v.Wave, hz, v.Duty) * Envelope(t, v.Duration, v.Attack, v.Decay, v.Sustain, v.Release) * v.Volume;
            }
        }
        return mix;
    }

    /// <summary>Scales to a peak in dBFS (times a relative volume) and converts to 16-bit.</summary>
    public static short[] Normalise(float[] samples, float peakDb, float volume = 1f)
    {
        float peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        var pcm = new short[samples.Length];
        // Silence has no peak to scale to and would divide by zero, so it stays all zeros.
        if (peak <= 0) return pcm;
        // At -3 dB and volume 1 the loudest sample lands near 23197. The clamp means a volume can
        // only lower an effect, never lift it above the peak.
        float gain = MathF.Pow(10, peakDb / 20f) * Math.Clamp(volume, 0f, 1f) / peak * 32767f;
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * gain), -32767, 32767);
        return pcm;
    }

    // ---------------- effect data ----------------

    /// <summary>Reads sfx.json: a map of effect name to a voice, or to {"volume":v,"layers":[voices]}.</summary>
    public static Dictionary<string, (EffectVoice[] Voices, float Volume)> ParseEffects(string json, string fileName)
    {
        // JSON errors and values of the wrong kind are rethrown with the file name. JsonException
        // counts lines from 0, hence the added 1.
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var result = new Dictionary<string, (EffectVoice[], float)>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.StartsWith('_')) continue; // notes for whoever edits the file
                var e = p.Value;
                float volume = e.TryGetProperty("volume", out var vol) ? vol.GetSingle() : 1f;
                // In a layer, "volume" sets its balance against the other layers. Without layers
                // the same key is the volume of the whole effect, so the voice's own is set back
                // to 1.
                var voices = e.TryGetProperty("layers", out var layers)
                    ? layers.EnumerateArray().Select(l => Voice(l, p.Name, fileName)).ToArray()
                    : new[] { Voice(e, p.Name, fileName) with { Volume = 1f } };
                if (voices.Length == 0) throw new InvalidDataException($"{fileName}: effect '{p.Name}' has no layers.");
                result[p.Name] = (voices, volume);
            }
            return result;
        }
        catch (JsonException e) { throw new InvalidDataException($"{fileName}: line {(e.LineNumber ?? 0) + 1}: {e.Message}", e); }
        catch (InvalidOperationException e) { throw new InvalidDataException($"{fileName}: {e.Message}", e); }
    }

    private static EffectVoice Voice(JsonElement e, string name, string file)
    {
        float F(string k, float d) => e.TryGetProperty(k, out var v) ? v.GetSingle() : d;
        var wave = e.TryGetProperty("wave", out var w) ? w.GetString() switch
        {
            "square" => Wave.Square,
            "triangle" => Wave.Triangle,
            "saw" => Wave.Saw,
            "noise" => Wave.Noise,
            "sine" => Wave.Sine,
            var other => throw new InvalidDataException($"{file}: effect '{name}': unknown wave '{other}' (square, triangle, saw, noise, sine)."),
        } : Wave.Square;
        // Without "endHz" the pitch stays at the start frequency.
        float start = F("startHz", 440), end = F("endHz", start), dur = F("duration", 0.2f);
        // RenderEffect divides by the start frequency and the duration, and the slide needs a
        // positive ratio.
        if (start <= 0 || end <= 0 || dur <= 0) throw new InvalidDataException($"{file}: effect '{name}': frequencies and duration must be positive.");
        // The lower limits on attack, decay and release keep a short ramp even when the data says
        // 0; 0.001 s is about 44 samples.
        return new EffectVoice
        {
            Wave = wave, Duty = F("duty", 0.5f), StartHz = start, EndHz = end,
            VibratoDepth = F("vibratoDepth", 0), VibratoRate = F("vibratoRate", 6),
            Arpeggio = e.TryGetProperty("arpeggio", out var a) ? a.EnumerateArray().Select(x => x.GetInt32()).ToArray() : Array.Empty<int>(),
            ArpeggioRate = F("arpeggioRate", 20), Attack = Math.Max(F("attack", 0.005f), 0.001f), Decay = Math.Max(F("decay", 0.05f), 0.001f),
            Sustain = F("sustain", 0.7f), Release = Math.Max(F("release", 0.05f), 0.002f), Duration = dur, Delay = F("delay", 0), Volume = F("volume", 1),
        };
    }

    // ---------------- music ----------------

    public sealed record Channel(string Name, Wave Wave, float Duty, float Volume, float VibratoDepth, float VibratoRate);
    /// <summary>
    /// Step counts from the start of the song, not of the pattern. Noise channels use Drum and
    /// leave Hz at 0; the others use Hz and leave Drum blank.
    /// </summary>
    public sealed record Note(int Step, int Length, float Hz, char Drum);
    /// <summary>
    /// Notes[c] belongs to Channels[c], so both arrays must keep the same order.
    /// </summary>
    public sealed record Song(float Tempo, int StepsPerBeat, Channel[] Channels, List<Note>[] Notes, int TotalSteps)
    {
        /// <summary>
        /// Tempo 120 with 4 steps per beat gives 0.125 s, so 64 steps last 8 s, or 352800 samples.
        /// </summary>
        public double StepSeconds => 60.0 / Tempo / StepsPerBeat;
        public int SampleCount => (int)Math.Round(TotalSteps * StepSeconds * Rate);
    }

    /// <summary>
    /// Reads a music text: "tempo", "steps", "channel" lines, named "pattern" blocks of "channel: tokens"
    /// lines, and a "song" line listing patterns in play order. Tokens: a note (C4, F#5, Bb3), "--" holds the
    /// note before, ".." is a rest; on a noise channel k (kick), s (snare), h (hat).
    /// </summary>
    public static Song ParseMusic(string text, string fileName)
    {
        float tempo = 120; int steps = 4;
        var channels = new List<Channel>();
        var patterns = new Dictionary<string, Dictionary<string, List<string>>>(StringComparer.Ordinal);
        Dictionary<string, List<string>>? current = null;
        List<string>? song = null;
        var lines = text.Split('\n');
        for (int ln = 0; ln < lines.Length; ln++)
        {
            var line = lines[ln].Trim();
            if (line.Length == 0 || line[0] == '#') continue; // comment lines; '#' inside a line is a sharp

            string Where() => $"{fileName}: line {ln + 1}";
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // A missing word, as in "tempo" alone, surfaces as IndexOutOfRangeException and is
            // reported with its line like any bad number.
            try
            {
                switch (words[0])
                {
                    case "tempo": tempo = float.Parse(words[1], CultureInfo.InvariantCulture); break;
                    case "steps": steps = int.Parse(words[1], CultureInfo.InvariantCulture); break;
                    case "channel":
                        var wave = Enum.Parse<Wave>(words[2], ignoreCase: true);
                        // Optional values go by position (duty, volume, vibrato depth, vibrato
                        // rate), so a later one can be given only after those before it.
                        float G(int i, float d) => words.Length > i ? float.Parse(words[i], CultureInfo.InvariantCulture) : d;
                        channels.Add(new(words[1], wave, G(3, 0.5f), G(4, 0.5f), G(5, 0f), G(6, 5f)));
                        break;
                    case "pattern":
                        current = new(StringComparer.Ordinal);
                        // A repeated pattern name replaces the earlier block.
                        patterns[words[1]] = current;
                        break;
                    // Names are looked up after the whole text is read, so this line may come
                    // before its patterns.
                    case "song": song = words.Skip(1).ToList(); break;
                    default:
                        if (!words[0].EndsWith(':') || current == null) throw new FormatException($"unexpected '{words[0]}'");
                        var ch = words[0][..^1];
                        // Channels must be declared above the patterns that use them.
                        if (!channels.Exists(c => c.Name == ch)) throw new FormatException($"no channel named '{ch}'");
                        // A second line for the same channel in one pattern continues the first.
                        if (!current.TryGetValue(ch, out var list)) current[ch] = list = new();
                        foreach (var tok in words.Skip(1)) { ValidateToken(tok); list.Add(tok); }
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
            {
                throw new InvalidDataException($"{Where()}: {e.Message}", e);
            }
        }
        if (channels.Count == 0 || song == null || song.Count == 0) throw new InvalidDataException($"{fileName}: needs channel lines and a song line.");

        var notes = channels.Select(_ => new List<Note>()).ToArray();
        int at = 0;
        foreach (var name in song)
        {
            if (!patterns.TryGetValue(name, out var pat)) throw new InvalidDataException($"{fileName}: the song names a missing pattern '{name}'.");
            // The longest channel sets the pattern's length; shorter or absent channels are silent
            // for the rest.
            int len = pat.Values.Select(v => v.Count).DefaultIfEmpty(0).Max();
            for (int c = 0; c < channels.Count; c++)
            {
                if (!pat.TryGetValue(channels[c].Name, out var toks)) continue;
                for (int i = 0; i < toks.Count; i++)
                {
                    var tok = toks[i];
                    // Holds that follow a note are counted below, so a "--" that starts a pattern
                    // or follows a rest adds no note.
                    if (tok is ".." or "." or "--") continue;
                    // "C4 -- -- .." gives length 3. The count stops at the end of the pattern, so
                    // a note cannot be held into the next one.
                    int length = 1;
                    while (i + length < toks.Count && toks[i + length] == "--") length++;
                    if (channels[c].Wave == Wave.Noise) notes[c].Add(new(at + i, length, 0, tok[0]));
                    else notes[c].Add(new(at + i, length, (float)NoteHz(tok), ' '));
                }
            }
            at += len;
        }
        return new Song(tempo, steps, channels.ToArray(), notes, at);
    }

    private static void ValidateToken(string tok)
    {
        if (tok is ".." or "." or "--" or "k" or "s" or "h") return;
        // Called only for its FormatException, so that a bad note is reported with its line.
        NoteHz(tok);
    }

    /// <summary>
    /// A4 gives (4 + 1) * 12 + 9 = 69, hence 440 Hz; Bb3 gives 58. The letter may be in either
    /// case, but a flat is a lower-case b, and the octave is required.
    /// </summary>
    public static double NoteHz(string tok)
    {
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C
        char l = char.ToUpperInvariant(tok[0]);
        if (l < 'A' || l > 'G') throw new FormatException($"'{tok}' is not a note");
        int i = 1, semi = semis[l - 'A'];
        if (i < tok.Length && tok[i] == '#') { semi++; i++; }
        else if (i < tok.Length && tok[i] == 'b') { semi--; i++; }
        if (!int.TryParse(tok.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave)) throw new FormatException($"'{tok}' is not a note");
        int midi = (octave + 1) * 12 + semi;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>Renders exactly one loop. Every note's envelope closes before the loop ends, so the end joins the start.</summary>
    public static float[] RenderSong(Song song)
    {
        var mix = new float[song.SampleCount];
        double stepSec = song.StepSeconds;
        for (int c = 0; c < song.Channels.Length; c++)
        {
            var ch = song.Channels[c];
            // One oscillator serves the whole channel, so its phase and noise run on from note to
            // note.
            var osc = new Oscillator();
            foreach (var n in song.Notes[c])
            {
                // Rounded from the absolute step, so rounding errors do not add up over the song.
                int start = (int)Math.Round(n.Step * stepSec * Rate);
                float len = (float)(n.Length * stepSec);
                int count = (int)(len * Rate);
                if (ch.Wave == Wave.Noise) { Drum(mix, start, count, n.Drum, ch.Volume, ref osc); continue; }
                for (int i = 0; i < count && start + i < mix.Length; i++)
                {
                    float t = i / (float)Rate;
                    double hz = n.Hz;
                    // Vibrato waits 0.12 s, so shorter notes stay steady.
                    if (ch.VibratoDepth > 0 && t > 0.12f) hz *= Math.Pow(2, ch.VibratoDepth / 12.0 * Math.Sin(MathF.Tau * ch.VibratoRate * t));
                    float env = Envelope(t, len, 0.004f, 0.08f, 0.65f, Math.Min(0.03f, len * 0.3f));
                    mix[start + i] += osc.Next(ch.Wave, hz, ch.Duty) * env * ch.Volume;
                }
            }
        }
        return mix;
    }

    /// <summary>
    /// The channel's oscillator comes by reference because it is a struct: a copy would restart the
    /// same noise at every hit.
    /// </summary>
    private static void Drum(float[] mix, int start, int max, char kind, float volume, ref Oscillator osc)
    {
        float length = kind switch { 'k' => 0.12f, 's' => 0.14f, _ => 0.04f };
        int count = Math.Min(max, (int)(length * Rate));
        // Taken from the count after cutting, so a hit shortened by its note still fades out
        // fully.
        float fade = count / (float)Rate;
        var tone = new Oscillator();
        for (int i = 0; i < count && start + i < mix.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Envelope(t, fade, 0.001f, fade * 0.5f, 0.2f, fade * 0.5f);
            // The kick falls from 140 Hz to 42 Hz over 0.12 s. Noise takes a new value about every
            // 7 samples in the snare and every 3 in the hat, which makes the hat brighter.
            float s = kind switch
            {
                'k' => tone.Next(Wave.Triangle, 140 * Math.Pow(0.3, t / 0.12), 0.5f),
                's' => osc.Next(Wave.Noise, 6000, 0.5f) * 0.7f + tone.Next(Wave.Triangle, 220, 0.5f) * 0.3f,
                _ => osc.Next(Wave.Noise, 14000, 0.5f) * 0.5f,
            };
            mix[start + i] += s * env * volume;
        }
    }
}

using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Hopwick.Game.Frame;

/// <summary>Where the hero was at one physics step of a run, and how he looked.</summary>
public readonly record struct GhostSample(float X, float Y, ushort Sprite, bool Visible, bool FacingLeft);

/// <summary>
/// A completed run kept to race against: its inputs as actions (a replay of the level from its first
/// frame, so it plays whatever the key bindings), and the hero's path through it, one sample a physics
/// step while the run was running. The ghost draws the path, so it stays exact without simulating the
/// level a second time, and a run recorded by an older game still plays as it went.
/// </summary>
public sealed class GhostRun
{
    private const string Tag = "# ghost ", SpritesTag = "# sprites ", PathTag = "# path ";
    private const int SampleBytes = 11, PathLineLength = 96;

    public GhostRun(int level, float time, int points, int stars, IReadOnlyList<ReplayEvent> inputs,
        IReadOnlyList<string> sprites, GhostSample[] path, int count, JumpStyle jump = JumpStyle.Classic)
    {
        Level = level; Time = time; Points = points; Stars = stars;
        Inputs = inputs; Sprites = sprites; Path = path; Count = count; Jump = jump;
    }

    /// <summary>The jump style the run was made with; its file names it, so played as a replay it jumps the same.</summary>
    public JumpStyle Jump { get; }

    public int Level { get; }
    /// <summary>The run's time at the mast, in seconds.</summary>
    public float Time { get; }
    public int Points { get; }
    public int Stars { get; }
    public IReadOnlyList<ReplayEvent> Inputs { get; }
    /// <summary>The sprite names the samples' <see cref="GhostSample.Sprite"/> index.</summary>
    public IReadOnlyList<string> Sprites { get; }
    /// <summary>The path; only the first <see cref="Count"/> samples hold it.</summary>
    public GhostSample[] Path { get; }
    public int Count { get; }

    /// <summary>The file: a replay of the run with the ghost's own lines as comments, so it plays with --replay too.</summary>
    public string Write()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"# Hopwick best run of level {Level}: {Time:0.00} s, {Points} points, {Stars} stars.\n");
        sb.Append(c, $"# Play it with --level {Level} --replay <this file>. One action a line: -1 left, 0 stop, 1 right, 2 jump, 3 fire, or pause.\n");
        sb.Append(c, $"{Tag}{Level} {Time:0.00} {Points} {Stars}\n");
        if (Jump != JumpStyle.Classic) sb.Append("# ").Append((PlayFeel.Classic with { Jump = Jump }).Format()).Append('\n');
        sb.Append(SpritesTag).AppendJoin(' ', Sprites).Append('\n');
        string path = Convert.ToBase64String(Pack());
        for (int i = 0; i < path.Length; i += PathLineLength)
            sb.Append(PathTag).Append(path, i, Math.Min(PathLineLength, path.Length - i)).Append('\n');
        foreach (var e in Inputs) sb.Append(e.Format()).Append('\n');
        return sb.ToString();
    }

    private byte[] Pack()
    {
        var raw = new byte[Count * SampleBytes];
        for (int i = 0; i < Count; i++)
        {
            var s = Path[i];
            var at = raw.AsSpan(i * SampleBytes);
            BinaryPrimitives.WriteSingleLittleEndian(at, s.X);
            BinaryPrimitives.WriteSingleLittleEndian(at[4..], s.Y);
            BinaryPrimitives.WriteUInt16LittleEndian(at[8..], s.Sprite);
            at[10] = (byte)((s.Visible ? 1 : 0) | (s.FacingLeft ? 2 : 0));
        }
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        return packed.ToArray();
    }

    /// <exception cref="ReplayFormatException">The text is not a ghost; the message names the source and line.</exception>
    public static GhostRun Parse(string text, string source)
    {
        var replay = Replay.Parse(text, source);
        var inputs = replay.Events;
        string? head = null;
        string[]? sprites = null;
        var path = new StringBuilder();
        int headLine = 0, lineNumber = 0;
        using (var reader = new StringReader(text))
        {
            for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            {
                lineNumber++;
                if (line.StartsWith(Tag, StringComparison.Ordinal)) { head = line[Tag.Length..]; headLine = lineNumber; }
                else if (line.StartsWith(SpritesTag, StringComparison.Ordinal)) sprites = line[SpritesTag.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                else if (line.StartsWith(PathTag, StringComparison.Ordinal)) path.Append(line.AsSpan(PathTag.Length).Trim());
            }
        }
        if (head == null || sprites == null || path.Length == 0)
            throw new ReplayFormatException($"{source}:1: not a ghost: the '{Tag.Trim()}', '{SpritesTag.Trim()}' and '{PathTag.Trim()}' lines are missing");
        var parts = head.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var c = CultureInfo.InvariantCulture;
        if (parts.Length != 4 || !int.TryParse(parts[0], NumberStyles.None, c, out int level) || level < 1
            || !float.TryParse(parts[1], NumberStyles.AllowDecimalPoint, c, out float time) || !float.IsFinite(time) || time <= 0
            || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, c, out int points)
            || !int.TryParse(parts[3], NumberStyles.None, c, out int stars) || stars > 3)
            throw new ReplayFormatException($"{source}:{headLine}: expected '{Tag}<level> <seconds> <points> <stars>'");
        var samples = Unpack(path.ToString(), sprites.Length, source);
        return new GhostRun(level, time, points, stars, inputs, sprites, samples, samples.Length, replay.Feel?.Jump ?? JumpStyle.Classic);
    }

    private static GhostSample[] Unpack(string base64, int spriteCount, string source)
    {
        byte[] raw;
        try
        {
            using var packed = new MemoryStream(Convert.FromBase64String(base64));
            using var deflate = new DeflateStream(packed, CompressionMode.Decompress);
            using var into = new MemoryStream();
            // Ten hours of steps is far more than any level's clock allows; a longer path is not one.
            long limit = Replay.MaxFrame * SampleBytes;
            var buffer = new byte[81920];
            for (int n; (n = deflate.Read(buffer)) > 0;)
            {
                into.Write(buffer, 0, n);
                if (into.Length > limit) throw new InvalidDataException("it is longer than ten hours");
            }
            raw = into.ToArray();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            throw new ReplayFormatException($"{source}: the ghost's path cannot be read: {ex.Message}");
        }
        if (raw.Length == 0 || raw.Length % SampleBytes != 0)
            throw new ReplayFormatException($"{source}: the ghost's path is cut short");
        var samples = new GhostSample[raw.Length / SampleBytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var at = raw.AsSpan(i * SampleBytes);
            float x = BinaryPrimitives.ReadSingleLittleEndian(at), y = BinaryPrimitives.ReadSingleLittleEndian(at[4..]);
            ushort sprite = BinaryPrimitives.ReadUInt16LittleEndian(at[8..]);
            if (!float.IsFinite(x) || !float.IsFinite(y) || sprite >= spriteCount)
                throw new ReplayFormatException($"{source}: the ghost's path holds a step that cannot be (step {i})");
            samples[i] = new GhostSample(x, y, sprite, (at[10] & 1) != 0, (at[10] & 2) != 0);
        }
        return samples;
    }
}

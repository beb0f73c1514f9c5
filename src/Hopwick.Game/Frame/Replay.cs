using System.Globalization;
using System.Numerics;
using System.Text;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Frame;

/// <summary>A replay or recording file that cannot be read; the message names the file and line.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

public enum ReplayEventKind : byte { Button, Pause, Click, Key, Release }

/// <summary>One input event: applied at the start of frame <see cref="Frame"/> (0-based).</summary>
// Laid out by the runtime, which packs the small fields: a long replay holds millions.
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Auto)]
public readonly record struct ReplayEvent(long Frame, ReplayEventKind Kind, int Code = 0, Vector2 Point = default,
    Key Key = Key.None, bool Down = false, int Line = 0)
{
    public static ReplayEvent Button(long frame, int code) => new(frame, ReplayEventKind.Button, Code: code);
    public static ReplayEvent Pause(long frame) => new(frame, ReplayEventKind.Pause);
    /// <summary>The jump let go, which cuts a responsive jump's rise.</summary>
    public static ReplayEvent Release(long frame) => new(frame, ReplayEventKind.Release);
    public static ReplayEvent Click(long frame, Vector2 point) => new(frame, ReplayEventKind.Click, Point: point);
    public static ReplayEvent KeyChange(long frame, Key key, bool down) => new(frame, ReplayEventKind.Key, Key: key, Down: down);

    /// <summary>The event as a line of the replay format.</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        return Kind switch
        {
            ReplayEventKind.Button => string.Create(c, $"{Frame} button {Code}"),
            ReplayEventKind.Pause => string.Create(c, $"{Frame} pause"),
            ReplayEventKind.Release => string.Create(c, $"{Frame} release"),
            ReplayEventKind.Click => string.Create(c, $"{Frame} click {Point.X:0.###} {Point.Y:0.###}"),
            _ => string.Create(c, $"{Frame} key {Key} {(Down ? "down" : "up")}"),
        };
    }
}

/// <summary>
/// Replay files: one event a line, <c>#</c> starts a comment, blank lines are ignored.
/// <code>
/// &lt;frame&gt; button &lt;code&gt;        ButtonOrder(code): -1 left, 0 stop, 1 right, 2 jump, 3 fire
/// &lt;frame&gt; pause                the pause toggle
/// &lt;frame&gt; release              the jump let go
/// &lt;frame&gt; click &lt;x&gt; &lt;y&gt;        a press and release at canvas coordinates
/// &lt;frame&gt; key &lt;name&gt; down|up   a key by its name
/// </code>
/// Frames never go backwards; events of one frame keep their file order. A comment
/// <c># feel: …</c> names the jump style and assists the run was made with (<see cref="PlayFeel"/>).
/// </summary>
public sealed class Replay
{
    private Replay(string source, List<ReplayEvent> events, PlayFeel? feel) { Source = source; Events = events; Feel = feel; }

    /// <summary>The file name the events came from, for messages.</summary>
    public string Source { get; }
    public IReadOnlyList<ReplayEvent> Events { get; }
    /// <summary>The jump style and assists of the header line; null when the file has none.</summary>
    public PlayFeel? Feel { get; }
    /// <summary>The frame of the last event, or −1 when there is none.</summary>
    public long LastFrame => Events.Count == 0 ? -1 : Events[^1].Frame;

    /// <summary>Ten hours of frames at 60 a second; a later frame is a typo, and would never come.</summary>
    public const long MaxFrame = 10L * 60 * 60 * 60;
    /// <summary>Far more than ten hours of events; a larger file is not a replay.</summary>
    public const long MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Reads the file line by line, after counting its lines: a long replay costs its events and little more,
    /// never a copy of its text.
    /// </summary>
    public static Replay Load(string path)
    {
        if (Directory.Exists(path)) throw new ReplayFormatException($"{path}: is a folder, not a replay file");
        try
        {
            using var stream = OpenBounded(path);
            int lines = CountEventLines(stream, path);
            stream.Position = 0;
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Parse(reader, path, lines);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{path}: cannot be read: {ex.Message}");
        }
    }

    /// <summary>The file to read twice; a pipe or device is first copied, within the size limit.</summary>
    private static Stream OpenBounded(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.SequentialScan);
        if (file.CanSeek) return file;
        file.Dispose();
        return new MemoryStream(BoundedFile.ReadAllBytes(path, MaxFileBytes), writable: false);
    }

    /// <summary>The lines that hold something besides a comment: each is one event, or the file is refused.</summary>
    private static int CountEventLines(Stream stream, string path)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        int lines = 0, read;
        bool content = false, comment = false;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Counted as read, since a device may say it is seekable and never end.
            total += read;
            if (total > MaxFileBytes) throw new FileTooLargeException(path, MaxFileBytes);
            foreach (byte b in buffer.AsSpan(0, read))
            {
                if (b == (byte)'\n')
                {
                    if (content) lines++;
                    content = comment = false;
                }
                else if (b == (byte)'#') comment = true;
                else if (!comment && b > (byte)' ') content = true;
            }
        }
        return content ? lines + 1 : lines;
    }

    public static Replay Parse(string text, string source)
    {
        using var reader = new StringReader(text);
        return Parse(reader, source, 0);
    }

    private static Replay Parse(TextReader reader, string source, int capacity)
    {
        var events = new List<ReplayEvent>(capacity);
        PlayFeel? feel = null;
        long previous = -1;
        int lineNumber = 0;
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            lineNumber++;
            int hash = raw.IndexOf('#');
            if (hash >= 0 && raw.AsSpan(hash + 1).TrimStart().StartsWith(PlayFeel.HeaderTag, StringComparison.Ordinal))
            {
                string settings = raw[(hash + 1)..].TrimStart()[PlayFeel.HeaderTag.Length..];
                if (feel != null) throw Error(source, lineNumber, "a second feel line; one names the whole run");
                feel = PlayFeel.Parse(settings, out var why) ?? throw Error(source, lineNumber, why!);
            }
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var e = ParseLine(line, source, lineNumber);
            if (e.Frame < previous)
                throw Error(source, lineNumber, $"frame {e.Frame} comes after frame {previous}; frames must not go backwards");
            previous = e.Frame;
            events.Add(e);
        }
        return new Replay(source, events, feel);
    }

    private static ReplayEvent ParseLine(string line, string source, int n)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        bool digits = parts[0].All(char.IsAsciiDigit);
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) && !digits)
            throw Error(source, n, $"'{parts[0]}' is not a frame number (a whole number from 0)");
        // Digits too many for a long are still a frame number, only far too late.
        if (digits && (frame > MaxFrame || parts[0].TrimStart('0').Length > 18))
            throw Error(source, n, $"frame {parts[0]} is past the last frame a replay may name ({MaxFrame}, ten hours)");
        if (parts.Length < 2) throw Error(source, n, "an event is missing after the frame number");
        string verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "button":
                Expect(parts, 3, "button <code>", source, n);
                if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code) || code < -1 || code > 3)
                    throw Error(source, n, $"button code '{parts[2]}' is not one of -1, 0, 1, 2, 3");
                return ReplayEvent.Button(frame, code) with { Line = n };
            case "pause":
                Expect(parts, 2, "pause", source, n);
                return ReplayEvent.Pause(frame) with { Line = n };
            case "release":
                Expect(parts, 2, "release", source, n);
                return ReplayEvent.Release(frame) with { Line = n };
            case "click":
                Expect(parts, 4, "click <x> <y>", source, n);
                float x = Coordinate(parts[2], source, n), y = Coordinate(parts[3], source, n);
                return ReplayEvent.Click(frame, new Vector2(x, y)) with { Line = n };
            case "key":
                Expect(parts, 4, "key <name> down|up", source, n);
                if (!TryParseKey(parts[2], out var key))
                    throw Error(source, n, $"unknown key '{parts[2]}'");
                bool down = parts[3].ToLowerInvariant() switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw Error(source, n, $"key state '{parts[3]}' is neither 'down' nor 'up'"),
                };
                return ReplayEvent.KeyChange(frame, key, down) with { Line = n };
            default:
                throw Error(source, n, $"unknown event '{parts[1]}' (expected button, pause, release, click or key)");
        }
    }

    /// <summary>A key by its name, any case; numbers and the placeholder values are not names.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = InputBindings.ParseKey(name) ?? Key.None;
        return key != Key.None;
    }

    private static float Coordinate(string text, string source, int n)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Error(source, n, $"'{text}' is not a coordinate");
        return v;
    }

    private static void Expect(string[] parts, int count, string form, string source, int n)
    {
        if (parts.Length != count) throw Error(source, n, $"expected '<frame> {form}'");
    }

    private static ReplayFormatException Error(string source, int line, string what) => new($"{source}:{line}: {what}");

    /// <summary>The text of a replay file holding these events, after a header comment.</summary>
    public static string Write(IEnumerable<ReplayEvent> events, string header)
    {
        var sb = new StringBuilder();
        foreach (var h in header.Split('\n')) sb.Append("# ").Append(h.TrimEnd('\r')).Append('\n');
        foreach (var e in events) sb.Append(e.Format()).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// Records the inputs that drive a run, whatever their source: what the backend put into the input between
/// frames (every key change and every pointer press) and the events the run applied itself (a replay's,
/// random input's). Gamepad and touch input have no line in the format and are not kept.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly List<ReplayEvent> _events = new();

    public IReadOnlyList<ReplayEvent> Events => _events;

    /// <summary>An event the run applied at <paramref name="frame"/>, before the frame's input is observed.</summary>
    public void Applied(long frame, in ReplayEvent e)
    {
        // A key set this way is in the input too; kept here, it is not seen again as a change.
        if (e.Kind == ReplayEventKind.Key) _keys[(int)e.Key] = e.Down;
        _events.Add(e with { Frame = frame, Line = 0 });
    }

    /// <summary>Called at the start of a frame, before the frame reads its input.</summary>
    public void Observe(long frame, InputSnapshot input)
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            bool down = input.IsDown((Key)k);
            if (down == _keys[k]) continue;
            _keys[k] = down;
            _events.Add(ReplayEvent.KeyChange(frame, (Key)k, down));
        }
        if (input.PointerPressed) _events.Add(ReplayEvent.Click(frame, input.PointerPosition));
    }

    /// <summary>Fails now, before a run, when the recording could not be written at its end, or would destroy the replay.</summary>
    /// <exception cref="ReplayFormatException">The path is a folder, the replay being played, or cannot be created or written.</exception>
    public static void CheckWritable(string path, string? replayPath = null)
    {
        if (Directory.Exists(path)) throw new ReplayFormatException($"{path}: is a folder; the recording cannot be written there");
        if (replayPath != null && FileLinks.SameFile(path, replayPath))
            throw new ReplayFormatException($"{path}: is the replay being played; recording over it would destroy it");
        bool existed = File.Exists(path);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFormatException($"{path}: the recording cannot be written: {ex.Message}");
        }
    }

    /// <summary>
    /// Replaces the file where the path leads as a whole: a run killed while saving leaves the old file, and
    /// another name of the old file (a hard link to a replay) keeps what it held.
    /// </summary>
    public void Save(string path, string header) =>
        DataFiles.WriteAtomic(FileLinks.Resolve(path), Encoding.UTF8.GetBytes(Replay.Write(_events, header)), ownerOnly: false);
}

using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hopwick.Runtime;

/// <summary>An analytics service: custom events with a name and integer values.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string name, IReadOnlyDictionary<string, int> values);
}

/// <summary>
/// Analytics kept on the device: one JSON line per event appended to "analytics.jsonl" in the data folder,
/// or only in memory when there is none. A file that cannot be written is reported once; the events are
/// still kept in memory.
/// </summary>
public sealed class LocalAnalyticsSink : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    private const int MemoryLimit = 1000;

    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly RuntimeLog? _log;
    private readonly Func<DateTime> _clock;
    private bool _reportedFailure;

    /// <param name="directory">The data folder; null keeps events in memory only.</param>
    /// <param name="clock">The time stamp of each event; null is the local clock.</param>
    public LocalAnalyticsSink(string? directory, RuntimeLog? log = null, Func<DateTime>? clock = null)
    {
        FilePath = directory is null ? null : Path.Combine(Path.GetFullPath(directory), FileName);
        _log = log;
        _clock = clock ?? (static () => DateTime.Now);
    }

    /// <summary>The file events are appended to, or null in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The most recent events as their JSON lines (tests and the debug overlay read them).</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void CustomEvent(string name, IReadOnlyDictionary<string, int> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(values);
        string line = Format(_clock(), name, values);
        lock (_gate)
        {
            if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 2);
            _lines.Add(line);
            if (FilePath != null) Append(line);
        }
    }

    /// <summary>{"time":"…","event":"…","values":{"Gemas":3,"Level":4}}, values in the order given.</summary>
    public static string Format(DateTime time, string name, IReadOnlyDictionary<string, int> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("values");
            foreach (var pair in values) w.WriteNumber(pair.Key, pair.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Append(string line)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // A link could send the events anywhere the player can write; it is not followed.
            if (FileLinks.IsLink(FilePath!)) throw new IOException("it is a symbolic link, which is not written through");
            File.AppendAllText(FilePath!, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            _log?.Warning($"{FilePath}: analytics events cannot be written ({ex.Message}); keeping them in memory.");
        }
    }
}

/// <summary>
/// Where the game sends its analytics events: the current runtime's <see cref="SceneRuntime.Analytics"/>
/// (a <see cref="LocalAnalyticsSink"/> in its data folder unless the runtime was given another service).
/// </summary>
public static class Analytics
{
    /// <summary>The service events go to; null when the calling thread has no runtime.</summary>
    public static IAnalyticsService? Service => SceneRuntime.Current?.Analytics;

    /// <summary>Sends a custom event; a fault of the service is logged, never passed to the game.</summary>
    public static void Send(string name, IReadOnlyDictionary<string, int> values)
    {
        var runtime = SceneRuntime.Current;
        if (runtime == null) return;
        try { runtime.Analytics.CustomEvent(name, values); }
        catch (Exception ex) when (ex is not ArgumentException)
        {
            runtime.Log.Warning($"analytics event \"{name}\" was not sent: {ex.GetType().Name}: {ex.Message}");
        }
    }
}

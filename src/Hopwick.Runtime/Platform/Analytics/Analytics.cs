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
/// Where the game sends its analytics events. Unless a service is set, events go to a
/// <see cref="LocalAnalyticsSink"/> in the current runtime's data folder (in memory without one).
/// </summary>
public static class Analytics
{
    private static readonly object Gate = new();
    private static IAnalyticsService? _service;
    private static LocalAnalyticsSink? _local;
    private static SceneRuntime? _localFor;

    /// <summary>The service events go to; setting null goes back to the local sink.</summary>
    public static IAnalyticsService Service
    {
        get
        {
            lock (Gate)
            {
                if (_service != null) return _service;
                var runtime = SceneRuntime.Current;
                if (_local == null || _localFor != runtime)
                {
                    _local = new LocalAnalyticsSink(runtime?.Preferences.Directory, runtime?.Log);
                    _localFor = runtime;
                }
                return _local;
            }
        }
        set { lock (Gate) _service = value; }
    }

    /// <summary>Sends a custom event; a fault of the service is logged, never passed to the game.</summary>
    public static void Send(string name, IReadOnlyDictionary<string, int> values)
    {
        try { Service.CustomEvent(name, values); }
        catch (Exception ex) when (ex is not ArgumentException)
        {
            SceneRuntime.Current?.Log.Warning($"analytics event \"{name}\" was not sent: {ex.GetType().Name}: {ex.Message}");
        }
    }
}

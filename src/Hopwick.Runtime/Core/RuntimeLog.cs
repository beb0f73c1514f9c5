/*
 * Collects log messages through Add, which stores each under a lock and then hands it to the sink.
 */
namespace Hopwick.Runtime;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The runtime's log: kept in memory (tests read it) and passed on to an optional sink.</summary>
public sealed class RuntimeLog
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;
    public Action<LogEntry>? Sink { get; set; }

    public void Info(string message) => Add(LogLevel.Info, message);
    public void Warning(string message) => Add(LogLevel.Warning, message);
    public void Error(string message) => Add(LogLevel.Error, message);

    private void Add(LogLevel level, string message)
    {
        var e = new LogEntry(level, message);
        lock (_entries)
        {
            // Trims in blocks: with 2001 entries held, the next message drops the oldest 1000 and
            // leaves 1002.
            if (_entries.Count > 2000) _entries.RemoveRange(0, 1000);
            _entries.Add(e);
        }
        // Called outside the lock, so a slow sink does not block other threads' logging.
        Sink?.Invoke(e);
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_entries) return _entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }
}

using System.Globalization;
using System.Text;

namespace Hopwick.Runtime;

/// <summary>
/// The log kept in the data folder ("hopwick.log"): every entry, time-stamped, one a line. Past
/// <see cref="MaxBytes"/> the file becomes "hopwick.log.1" (replacing the older one) and a new one starts,
/// so two runs' worth at most is ever kept. A log that cannot be written is given up quietly: the
/// messages still reach the console.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "hopwick.log";
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly string _path;
    private StreamWriter? _writer;

    private LogFile(string path, long maxBytes)
    {
        _path = path;
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }
    public string Path => _path;
    /// <summary>Why the file could not be opened or written, or null while it works.</summary>
    public string? Problem { get; private set; }

    public static LogFile Open(string directory, long maxBytes = DefaultMaxBytes)
    {
        var log = new LogFile(System.IO.Path.Combine(directory, FileName), maxBytes);
        lock (log._gate) log.Reopen();
        return log;
    }

    public void Write(LogEntry e)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {e.Level}: {e.Message}");
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                if (_writer.BaseStream.Length + Encoding.UTF8.GetByteCount(line) + 1 > MaxBytes) Rotate();
                _writer?.WriteLine(line);
                _writer?.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                GiveUp(ex);
            }
        }
    }

    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        File.Move(_path, _path + ".1", overwrite: true);
        Reopen();
    }

    private void Reopen()
    {
        // A link could send the log anywhere the player can write; it is not followed.
        if (FileLinks.IsLink(_path))
        {
            Problem = $"the log file '{_path}' is a symbolic link; the log is not written through it.";
            return;
        }
        try
        {
            var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(false));
            if (stream.Length > MaxBytes) Rotate();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GiveUp(ex);
        }
    }

    private void GiveUp(Exception ex)
    {
        Problem = $"the log file '{_path}' cannot be written: {ex.Message}";
        try { _writer?.Dispose(); } catch (IOException) { }
        _writer = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); } catch (IOException) { }
            _writer = null;
        }
    }
}

namespace Hopwick.Runtime;

/// <summary>Why progress is not being saved.</summary>
public enum SaveFailure { None, HeldElsewhere, Unreadable, WriteFailing }

/// <summary>
/// The game's persistent key-value store in two separate flavours: <see cref="Plain"/> (readable JSON in
/// "prefs.json") and <see cref="Protected"/> (authenticated encryption in "progress.dat" under a per-install
/// key in "install.key"). With no directory both live in memory only. A file that cannot be used is renamed
/// to "&lt;name&gt;.bad-&lt;time&gt;", reported once in the log, and its flavour goes back to the file's last good copy
/// ("&lt;name&gt;.prev") or starts empty; the other is unaffected. The store holds its folder with an OS lock until
/// disposed: a second store on the same folder reads it but never writes there.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string PlainFileName = PlainPreferenceFile.FileName;
    public const string ProtectedFileName = ProtectedPreferenceFile.FileName;
    public const string KeyFileName = ProtectedPreferenceFile.KeyFileName;
    public const string LockFileName = DataFolderLock.FileName;
    public const string PreviousSuffix = PreferenceFile.PreviousSuffix;

    public PreferenceStore(string? directory, RuntimeLog log) : this(directory, log, static () => DateTime.Now) { }

    /// <param name="clock">Time stamp for set-aside names (tests fix it).</param>
    internal PreferenceStore(string? directory, RuntimeLog log, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Directory = directory is null ? null : Path.GetFullPath(directory);
        if (Directory is null)
        {
            Plain = new Preferences(this, null);
            Protected = new Preferences(this, null);
        }
        else
        {
            _lock = DataFolderLock.TryTake(Directory, out bool heldElsewhere);
            if (heldElsewhere)
            {
                HeldElsewhere = true;
                Failure = SaveFailure.HeldElsewhere;
                FailureNotice = "Another copy of the game is using this data folder: progress made here is not saved.";
                _log.Error($"{FailureNotice} ('{Directory}')");
            }
            // The other copy's temporaries may be writes in progress.
            else DataFiles.RemoveLeftoverTemporaries(Directory, [PlainFileName, ProtectedFileName, KeyFileName], log);
            _plainFile = new PlainPreferenceFile(Directory, log, clock, readOnly: heldElsewhere);
            _protectedFile = new ProtectedPreferenceFile(Directory, log, clock, readOnly: heldElsewhere);
            Plain = new Preferences(this, _plainFile);
            Protected = new Preferences(this, _protectedFile);
            // Already in the log with its reason; the player hears that nothing will be saved.
            if ((_protectedFile.Unreadable ?? _plainFile.Unreadable) is { } unreadable && FailureNotice == null)
            {
                Failure = SaveFailure.Unreadable;
                FailureDetail = unreadable;
                FailureNotice = $"Progress cannot be saved: {unreadable} cannot be read.";
            }
        }
    }

    private readonly RuntimeLog _log;
    private readonly PreferenceFile? _plainFile, _protectedFile;
    private readonly DataFolderLock? _lock;
    private bool _failureReported;

    /// <summary>
    /// Heard once when writes start failing (the folder turned read-only, a file became a folder), with a
    /// line for the player; again only after a write has succeeded in between. Writes go on being tried.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>The line last given to <see cref="WriteFailed"/> while writes still fail, or null.</summary>
    public string? FailureNotice { get; private set; }

    /// <summary>Why progress is not being saved, while it is not: a game that speaks another language words the notice itself.</summary>
    public SaveFailure Failure { get; private set; }

    /// <summary>The file that cannot be read, or the system's words for why writes fail; null otherwise.</summary>
    public string? FailureDetail { get; private set; }

    /// <summary>The data directory, or null when the store is in memory only.</summary>
    public string? Directory { get; }
    public bool IsInMemory => Directory is null;

    /// <summary>True when another copy of the game held the folder at opening: its values are read, nothing is written.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>Values kept as they are: UI size, map position, the reward calendar.</summary>
    public Preferences Plain { get; }
    /// <summary>Values that cannot be edited by hand: progress, currency, switches, flags.</summary>
    public Preferences Protected { get; }

    /// <summary>
    /// On (the default): every change is written before the setter returns. Off: changes only mark the
    /// store dirty and are written together by <see cref="Flush"/>, e.g. once at the end of a frame.
    /// </summary>
    public bool AutoFlush { get; set; } = true;

    public bool IsDirty => Plain.IsDirty || Protected.IsDirty;

    /// <summary>Writes whichever flavours changed since their last write.</summary>
    public void Flush()
    {
        Plain.Flush();
        Protected.Flush();
    }

    internal void Wrote(bool saved, string error)
    {
        if (saved)
        {
            if (_plainFile?.Failing == true || _protectedFile?.Failing == true) return;
            if (_failureReported) _log.Info($"Progress is being saved again in '{Directory}'.");
            _failureReported = false;
            FailureNotice = null;
            Failure = SaveFailure.None;
            FailureDetail = null;
            return;
        }
        if (_failureReported || error.Length == 0) return;
        _failureReported = true;
        Failure = SaveFailure.WriteFailing;
        FailureDetail = error;
        FailureNotice = $"Progress cannot be saved: {error}";
        _log.Error($"{FailureNotice} (data folder '{Directory}'); the game goes on and keeps trying.");
        WriteFailed?.Invoke(FailureNotice);
    }

    internal void Changed(Preferences flavour)
    {
        if (AutoFlush) flavour.Flush();
    }

    /// <summary>Writes what is left and lets the folder go; later changes stay in memory.</summary>
    public void Dispose()
    {
        Flush();
        _plainFile?.Close();
        _protectedFile?.Close();
        _lock?.Dispose();
    }
}

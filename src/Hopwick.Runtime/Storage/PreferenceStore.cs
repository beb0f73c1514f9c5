namespace Hopwick.Runtime;

/// <summary>
/// The game's persistent key-value store in two separate flavours: <see cref="Plain"/> (readable JSON in
/// "prefs.json") and <see cref="Protected"/> (authenticated encryption in "progress.dat" under a per-install
/// key in "install.key"). With no directory both live in memory only. A file that cannot be used is renamed
/// to "&lt;name&gt;.bad-&lt;time&gt;", reported once in the log, and its flavour starts empty; the other is unaffected.
/// </summary>
public sealed class PreferenceStore
{
    public const string PlainFileName = PlainPreferenceFile.FileName;
    public const string ProtectedFileName = ProtectedPreferenceFile.FileName;
    public const string KeyFileName = ProtectedPreferenceFile.KeyFileName;

    public PreferenceStore(string? directory, RuntimeLog log) : this(directory, log, static () => DateTime.Now) { }

    /// <param name="clock">Time stamp for set-aside names (tests fix it).</param>
    internal PreferenceStore(string? directory, RuntimeLog log, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(log);
        Directory = directory is null ? null : Path.GetFullPath(directory);
        if (Directory is null)
        {
            Plain = new Preferences(this, null);
            Protected = new Preferences(this, null);
        }
        else
        {
            Plain = new Preferences(this, new PlainPreferenceFile(Directory, log, clock));
            Protected = new Preferences(this, new ProtectedPreferenceFile(Directory, log, clock));
        }
    }

    /// <summary>The data directory, or null when the store is in memory only.</summary>
    public string? Directory { get; }
    public bool IsInMemory => Directory is null;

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

    internal void Changed(Preferences flavour)
    {
        if (AutoFlush) flavour.Flush();
    }
}

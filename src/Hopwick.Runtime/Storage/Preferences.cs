namespace Hopwick.Runtime;

/// <summary>One flavour of the preference store: a name space of typed values under exact, case-sensitive keys.</summary>
public interface IPreferenceFlavour
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    bool GetBool(string key, bool defaultValue = false);
    void SetBool(string key, bool value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>A snapshot of the keys, in ordinal order.</summary>
    IReadOnlyList<string> Keys { get; }
}

/// <summary>
/// A flavour's values. Writes are visible at once; they reach the disk on <see cref="Flush"/>, which the
/// owning store runs after every change while its AutoFlush is on. A value read as another type than it
/// was written with gives the caller's default, never an exception.
/// </summary>
public sealed class Preferences : IPreferenceFlavour
{
    private readonly object _gate = new();
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly PreferenceStore? _owner;
    private readonly PreferenceFile? _file;
    private bool _dirty;

    /// <summary>A flavour kept in memory only.</summary>
    public Preferences() { }

    internal Preferences(PreferenceStore owner, PreferenceFile? file)
    {
        _owner = owner;
        _file = file;
        file?.Load(_values);
    }

    /// <summary>True while a change has not yet been written.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out PreferenceValue v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out PreferenceValue v) ? v.Float : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, PreferenceKind.Bool, out PreferenceValue v) ? v.Bool : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out PreferenceValue v) ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public void SetBool(string key, bool value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _dirty = true;
        }
        _owner?.Changed(this);
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            string[] keys;
            lock (_gate)
            {
                keys = new string[_values.Count];
                _values.Keys.CopyTo(keys, 0);
            }
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>
    /// Writes the values if they changed since the last successful write. A failed write is logged and
    /// the flavour stays dirty, so the next flush tries again.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            // Held across the write so two threads cannot land an older snapshot over a newer one.
            if (_file is null) { _dirty = false; return; }
            bool saved = _file.Save(PreferenceJson.Write(_values), out string error);
            if (saved) _dirty = false;
            _owner?.Wrote(saved, error);
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out PreferenceValue old) && old.SameAs(value)) return;
            _values[key] = value;
            _dirty = true;
        }
        _owner?.Changed(this);
    }
}

using System.Security.Cryptography;

namespace Hopwick.Runtime;

/// <summary>
/// Where one flavour keeps its values between runs: its file, and beside it "&lt;name&gt;.prev", the copy it
/// replaced at its last write. A file that fails its check is set aside and the last good copy read instead.
/// </summary>
internal abstract class PreferenceFile
{
    public const string PreviousSuffix = ".prev";
    /// <summary>Far past any real store; a larger file (or a device) is set aside unread.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    protected readonly RuntimeLog Log;
    private readonly Func<DateTime> _clock;
    private readonly bool _readOnly;

    /// <param name="readOnly">Another copy of the game holds the folder: its files are read, never written or moved.</param>
    protected PreferenceFile(string directory, string fileName, RuntimeLog log, Func<DateTime> clock, bool readOnly)
    {
        FilePath = Path.Combine(directory, fileName);
        Log = log;
        _clock = clock;
        _readOnly = readOnly;
        Writable = !readOnly;
    }

    public string FilePath { get; }
    public string PreviousPath => FilePath + PreviousSuffix;

    /// <summary>
    /// False when writing could destroy what the player has (a file that cannot be read or moved out of the
    /// way, a folder another copy holds): the flavour then keeps its values in memory for the rest of the run.
    /// </summary>
    public bool Writable { get; protected set; }

    /// <summary>The name of a file left alone because it could not be read, or null.</summary>
    public string? Unreadable { get; private set; }

    /// <summary>True from a failed write until a write succeeds.</summary>
    public bool Failing { get; private set; }

    protected enum Outcome { Missing, Loaded, Unreadable, Damaged }

    public void Load(Dictionary<string, PreferenceValue> into)
    {
        if (!Prepare()) return;
        switch (Read(FilePath, into, out string why))
        {
            case Outcome.Loaded:
            case Outcome.Missing:
                // A file removed by hand means starting afresh; its last copy is not brought back.
                return;
            case Outcome.Unreadable:
                LeaveUnreadable(FilePath, why);
                return;
        }
        string? kept = SetAside(FilePath);
        string current = $"Preferences file '{FilePath}' {why}; {Kept(kept)}";
        switch (Read(PreviousPath, into, out string whyPrevious))
        {
            case Outcome.Loaded:
                Log.Error($"{current}, and its last good copy '{PreviousPath}' is read instead.");
                return;
            case Outcome.Missing:
                Log.Error($"{current}, and starting empty.");
                return;
            case Outcome.Unreadable:
                Log.Error($"{current}.");
                LeaveUnreadable(PreviousPath, whyPrevious);
                return;
            default:
                Log.Error($"{current}; its last copy '{PreviousPath}' {whyPrevious} too, {Kept(SetAside(PreviousPath))}, and starting empty.");
                return;
        }
    }

    /// <summary>Ready to read the files (the protected flavour needs its key); false leaves the values empty.</summary>
    protected virtual bool Prepare() => true;

    /// <summary>The values of a whole file: loaded, or with the reason damaged (failing the flavour's check) or unreadable.</summary>
    protected abstract Outcome Decode(byte[] bytes, Dictionary<string, PreferenceValue> into, out string why);

    /// <summary>
    /// The values of the text form. One written by a newer game is unreadable, so left as it is: its values may
    /// mean what this build cannot know, and that game should find them again as they were.
    /// </summary>
    protected static Outcome ReadJson(ReadOnlySpan<byte> json, Dictionary<string, PreferenceValue> into, out string why)
    {
        if (!PreferenceJson.TryRead(json, into, out why, out int format)) return Outcome.Damaged;
        if (format <= PreferenceJson.FormatVersion) return Outcome.Loaded;
        into.Clear();
        why = $"it was written by a newer version of the game, in store format {format}; this one reads up to {PreferenceJson.FormatVersion}";
        return Outcome.Unreadable;
    }

    /// <summary>The bytes to store for this text form.</summary>
    protected abstract byte[] Encode(byte[] json);

    protected abstract bool OwnerOnly { get; }

    private Outcome Read(string path, Dictionary<string, PreferenceValue> into, out string why)
    {
        why = "";
        if (!File.Exists(path)) return Outcome.Missing;
        var read = TryReadAll(path, out byte[] bytes, out why);
        if (read != Outcome.Loaded) return read;
        return Decode(bytes, into, out why);
    }

    /// <summary>
    /// A file too large (or endless) is damaged; one the system will not hand over (no permission, an I/O
    /// error) may be perfectly good, so it is only unreadable.
    /// </summary>
    protected static Outcome TryReadAll(string path, out byte[] bytes, out string why)
    {
        bytes = Array.Empty<byte>();
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
            why = "";
            return Outcome.Loaded;
        }
        catch (FileTooLargeException ex)
        {
            why = "cannot be used (" + ex.Message + ")";
            return Outcome.Damaged;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return Outcome.Unreadable;
        }
    }

    /// <summary>Play goes on from what could be read; nothing is written, so the file is there as it was.</summary>
    protected void LeaveUnreadable(string path, string why)
    {
        Writable = false;
        Unreadable ??= Path.GetFileName(path);
        Log.Error($"Preferences file '{path}' cannot be read ({why}); it is left as it is, and nothing is saved over it in this run.");
    }

    /// <summary>Writes the flavour's text form; on failure false, with the reason.</summary>
    public bool Save(byte[] json, out string error)
    {
        error = "";
        if (!Writable) return false;
        try
        {
            DataFiles.WriteAtomic(FilePath, Encode(json), OwnerOnly, PreviousPath);
            Failing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Failing = true;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>No more writes, e.g. once the store has let its folder go.</summary>
    public void Close() => Writable = false;

    /// <summary>Moves a file that cannot be used out of the way; the new path, or null when it stays where it is.</summary>
    protected string? SetAside(string path)
    {
        if (_readOnly) return null;
        try { return DataFiles.SetAside(path, _clock()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing now would overwrite it, so the values stay in memory only.
            Writable = false;
            Log.Warning($"'{path}' could not be set aside ({ex.Message}); this run keeps its values in memory only.");
            return null;
        }
    }

    private string Kept(string? moved) =>
        moved != null ? $"kept as '{moved}'" : _readOnly ? "left as it is for the copy of the game that holds the folder" : "left as it is";

    /// <summary>Sets a file aside with one line in the log; for files that have no last copy (the install key).</summary>
    protected void SetAside(string path, string reason) => Log.Error($"'{path}' {reason}; {Kept(SetAside(path))}.");
}

/// <summary>The plain flavour: readable JSON in "prefs.json".</summary>
internal sealed class PlainPreferenceFile : PreferenceFile
{
    public const string FileName = "prefs.json";

    public PlainPreferenceFile(string directory, RuntimeLog log, Func<DateTime> clock, bool readOnly = false)
        : base(directory, FileName, log, clock, readOnly) { }

    protected override bool OwnerOnly => false;

    protected override Outcome Decode(byte[] bytes, Dictionary<string, PreferenceValue> into, out string why) =>
        ReadJson(bytes, into, out why);

    protected override byte[] Encode(byte[] json) => json;
}

/// <summary>
/// The protected flavour: the same JSON, sealed with AES-GCM under a random per-install key kept in
/// "install.key" (owner-only). Hand edits, damage and a foreign key all fail authentication.
/// Layout of "progress.dat": magic (4) | nonce (12) | tag (16) | ciphertext.
/// </summary>
internal sealed class ProtectedPreferenceFile : PreferenceFile
{
    public const string FileName = "progress.dat";
    public const string KeyFileName = "install.key";
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;
    private static readonly byte[] Magic = "HWP1"u8.ToArray();
    private static int HeaderSize => Magic.Length + NonceSize + TagSize;

    private readonly string _keyPath;
    private byte[]? _key;

    public ProtectedPreferenceFile(string directory, RuntimeLog log, Func<DateTime> clock, bool readOnly = false)
        : base(directory, FileName, log, clock, readOnly)
    {
        _keyPath = Path.Combine(directory, KeyFileName);
    }

    protected override bool OwnerOnly => true;

    protected override bool Prepare()
    {
        if (!AesGcm.IsSupported)
        {
            Writable = false;
            Log.Error("Protected preferences need AES-GCM, which this system lacks; they are kept in memory only.");
            return false;
        }
        if (!File.Exists(_keyPath)) return true;
        switch (TryReadAll(_keyPath, out byte[] key, out string why))
        {
            case Outcome.Unreadable:
                // Without it nothing can be opened, and a new key would orphan the progress sealed with it.
                LeaveUnreadable(_keyPath, why);
                return false;
            case Outcome.Loaded when key.Length == KeySize:
                _key = key;
                return true;
            default:
                SetAside(_keyPath, why.Length > 0 ? why : $"is not an install key ({key.Length} bytes instead of {KeySize})");
                return true;
        }
    }

    protected override Outcome Decode(byte[] bytes, Dictionary<string, PreferenceValue> into, out string why)
    {
        if (_key is null)
        {
            why = "cannot be decrypted because its install key is missing or unusable";
            return Outcome.Damaged;
        }
        return TryOpen(_key, bytes, out byte[] json, out why) ? ReadJson(json, into, out why) : Outcome.Damaged;
    }

    protected override byte[] Encode(byte[] json)
    {
        if (_key is null)
        {
            // Created on the first protected write of an install, so a store that is only read leaves no files.
            byte[] key = RandomNumberGenerator.GetBytes(KeySize);
            DataFiles.WriteAtomic(_keyPath, key, ownerOnly: true);
            _key = key;
        }
        return Seal(_key, json);
    }

    internal static byte[] Seal(byte[] key, ReadOnlySpan<byte> plaintext)
    {
        var output = new byte[HeaderSize + plaintext.Length];
        Magic.CopyTo(output, 0);
        Span<byte> nonce = output.AsSpan(Magic.Length, NonceSize);
        Span<byte> tag = output.AsSpan(Magic.Length + NonceSize, TagSize);
        Span<byte> cipher = output.AsSpan(HeaderSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plaintext, cipher, tag, Magic);
        return output;
    }

    internal static bool TryOpen(byte[] key, byte[] sealedBytes, out byte[] plaintext, out string why)
    {
        plaintext = Array.Empty<byte>();
        if (sealedBytes.Length < HeaderSize || !sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            why = "is not a protected preferences file (wrong header or too short)";
            return false;
        }
        var output = new byte[sealedBytes.Length - HeaderSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(Magic.Length, NonceSize), sealedBytes.AsSpan(HeaderSize),
                sealedBytes.AsSpan(Magic.Length + NonceSize, TagSize), output, Magic);
        }
        catch (CryptographicException)
        {
            why = "failed authentication (it was altered, damaged or sealed with another install key)";
            return false;
        }
        plaintext = output;
        why = "";
        return true;
    }
}

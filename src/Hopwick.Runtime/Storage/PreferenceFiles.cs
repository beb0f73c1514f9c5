using System.Security.Cryptography;

namespace Hopwick.Runtime;

/// <summary>Where one flavour keeps its values between runs.</summary>
internal abstract class PreferenceFile
{
    protected readonly string Directory;
    protected readonly RuntimeLog Log;
    private readonly Func<DateTime> _clock;
    /// <summary>Far past any real store; a larger file (or a device) is set aside unread.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    protected PreferenceFile(string directory, RuntimeLog log, Func<DateTime> clock)
    {
        Directory = directory;
        Log = log;
        _clock = clock;
    }

    /// <summary>
    /// False after a bad file could not be moved out of the way: writing would then overwrite it,
    /// so the flavour keeps its values in memory for the rest of the run.
    /// </summary>
    public bool Writable { get; protected set; } = true;

    public abstract void Load(Dictionary<string, PreferenceValue> into);

    /// <summary>True from a failed write until a write succeeds.</summary>
    public bool Failing { get; private set; }

    /// <summary>Writes the flavour's text form; on failure false, with the reason.</summary>
    public bool Save(byte[] json, out string error)
    {
        error = "";
        if (!Writable) return false;
        try
        {
            Write(json);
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

    protected abstract void Write(byte[] json);

    /// <summary>Moves a file that cannot be used aside and says so in the log, once.</summary>
    protected void SetAside(string path, string reason)
    {
        try
        {
            string moved = DataFiles.SetAside(path, _clock());
            Log.Error($"Preferences file '{path}' {reason}; kept as '{moved}' and starting empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            Log.Error($"Preferences file '{path}' {reason}, and it could not be set aside ({ex.Message}); " +
                      "its values are kept in memory only for this run.");
        }
    }

    /// <summary>
    /// A malformed file is set aside. One from a newer game is left as it is and not written over: its values
    /// may mean what this build cannot know, and that game should find them again.
    /// </summary>
    protected void ReadValues(string path, ReadOnlySpan<byte> json, Dictionary<string, PreferenceValue> into)
    {
        if (!PreferenceJson.TryRead(json, into, out string error, out int format))
        {
            SetAside(path, error);
            return;
        }
        if (format <= PreferenceJson.FormatVersion) return;
        into.Clear();
        Writable = false;
        Log.Error($"Preferences file '{path}' was written by a newer version of the game (store format {format}; " +
                  $"this one reads up to {PreferenceJson.FormatVersion}); it is left as it is, and this run keeps its values in memory only.");
    }

    protected bool TryReadAll(string path, out byte[] bytes)
    {
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            bytes = Array.Empty<byte>();
            SetAside(path, "cannot be read (" + ex.Message + ")");
            return false;
        }
    }
}

/// <summary>The plain flavour: readable JSON in "prefs.json".</summary>
internal sealed class PlainPreferenceFile : PreferenceFile
{
    public const string FileName = "prefs.json";
    private readonly string _path;

    public PlainPreferenceFile(string directory, RuntimeLog log, Func<DateTime> clock) : base(directory, log, clock)
    {
        _path = Path.Combine(directory, FileName);
    }

    public override void Load(Dictionary<string, PreferenceValue> into)
    {
        if (!File.Exists(_path) || !TryReadAll(_path, out byte[] bytes)) return;
        ReadValues(_path, bytes, into);
    }

    protected override void Write(byte[] json) => DataFiles.WriteAtomic(_path, json, ownerOnly: false);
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

    private readonly string _path;
    private readonly string _keyPath;
    private byte[]? _key;

    public ProtectedPreferenceFile(string directory, RuntimeLog log, Func<DateTime> clock) : base(directory, log, clock)
    {
        _path = Path.Combine(directory, FileName);
        _keyPath = Path.Combine(directory, KeyFileName);
    }

    public override void Load(Dictionary<string, PreferenceValue> into)
    {
        if (!AesGcm.IsSupported)
        {
            Writable = false;
            Log.Error("Protected preferences need AES-GCM, which this system lacks; they are kept in memory only.");
            return;
        }

        _key = LoadKey();
        if (!File.Exists(_path)) return;
        if (_key is null)
        {
            SetAside(_path, "cannot be decrypted because its install key is missing or unusable");
            return;
        }
        if (!TryReadAll(_path, out byte[] sealedBytes)) return;
        if (!TryOpen(_key, sealedBytes, out byte[] json, out string why))
        {
            SetAside(_path, why);
            return;
        }
        ReadValues(_path, json, into);
    }

    private byte[]? LoadKey()
    {
        if (!File.Exists(_keyPath) || !TryReadAll(_keyPath, out byte[] key)) return null;
        if (key.Length == KeySize) return key;
        SetAside(_keyPath, $"is not an install key ({key.Length} bytes instead of {KeySize})");
        return null;
    }

    protected override void Write(byte[] json)
    {
        if (_key is null)
        {
            // Created on the first protected write of an install, so a store that is only read leaves no files.
            byte[] key = RandomNumberGenerator.GetBytes(KeySize);
            DataFiles.WriteAtomic(_keyPath, key, ownerOnly: true);
            _key = key;
        }
        DataFiles.WriteAtomic(_path, Seal(_key, json), ownerOnly: true);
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

/*
 * Tests the preference store, which keeps plain values in a readable prefs.json and protected ones
 * in progress.dat, sealed with the key in install.key. Most tests write through one store, change
 * or damage the files, then call Open again, which disposes the store before it and so plays the
 * next run of the game. ReadBack instead looks into the folder while the store still holds it.
 * Stores report to _log, whose entries the tests count, and a fixed clock makes the names of
 * set-aside files predictable.
 */
using System.Text;
using Hopwick.Runtime;

namespace Hopwick.Runtime.Tests;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so the folder, the log
/// and the open store are not shared between cases.
/// </summary>
public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// Becomes the time stamp in the names of ".bad-" copies. As it stands still, two copies of one
    /// file get the same stamp, which the numbering test relies on.
    /// </summary>
    private static readonly DateTime FixedNow = new(2024, 1, 2, 3, 4, 5);
    /// <summary>
    /// Only the path is made here. The folder appears when a store opens on it, so a test that
    /// plants a file before the first Open creates it itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopwick-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because some tests swap in a new log to leave out what their preparation
    /// reported. Open reads the field at each call, so the swap has to come before it.
    /// </summary>
    private RuntimeLog _log = new();

    public void Dispose()
    {
        // The store goes first, as it holds a lock file inside the folder about to be deleted.
        _open?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private PreferenceStore? _open;

    /// <summary>The store as the next run of the game opens it: the one before has ended and let the folder go.</summary>
    private PreferenceStore Open(RuntimeLog? log = null)
    {
        // The earlier store must let go before the new one is made, or the new one would find the
        // folder held and refuse to write. A test may still read values from the store closed
        // here, but should not expect it to save.
        _open?.Dispose();
        return _open = new PreferenceStore(_dir, log ?? _log, () => FixedNow);
    }

    /// <summary>What another copy of the game reads in the folder now, while the test's store still holds it.</summary>
    private PreferenceStore ReadBack()
    {
        // The caller receives a store that is already disposed; its values were read from disk
        // when it was made and stay readable. It gets a log of its own because opening a held
        // folder reports an error, which would upset the counts taken from _log.
        using var other = new PreferenceStore(_dir, new RuntimeLog(), () => FixedNow);
        return other;
    }
    private string PathOf(string name) => Path.Combine(_dir, name);
    /// <summary>
    /// Sorted by ordinal value so that comparisons do not hang on the order the file system
    /// returns. GetFiles leaves folders out, so the test that plants a folder lists the entries in
    /// another way.
    /// </summary>
    private string[] FileNames() => Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
    /// <summary>
    /// The ".bad-" directly after the name keeps the two kinds apart: asking for "progress.dat"
    /// does not match a set-aside "progress.dat.prev".
    /// </summary>
    private string[] BadCopies(string name) => FileNames().Where(f => f.StartsWith(name + ".bad-", StringComparison.Ordinal)).ToArray();
    private int Errors() => _log.Entries.Count(e => e.Level == LogLevel.Error);

    // ---- flavours, keys and types ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flavours_are_separate_name_spaces(bool onDisk)
    {
        var store = onDisk ? Open() : new PreferenceStore(null, _log);
        store.Plain.SetInt("UIsize", 3);
        store.Protected.SetInt("Gemas", 4);
        // On disk, reopening checks the separation after a round trip through both files. An
        // in-memory store has nothing to reopen, so the same object goes on.
        if (onDisk) store = Open();

        Assert.False(store.Protected.HasKey("UIsize"));
        Assert.Equal(0, store.Protected.GetInt("UIsize"));
        Assert.False(store.Plain.HasKey("Gemas"));
        Assert.Equal(0, store.Plain.GetInt("Gemas"));
        Assert.Equal(3, store.Plain.GetInt("UIsize"));
        Assert.Equal(4, store.Protected.GetInt("Gemas"));

        // One key now lives in both flavours with different values, 3 and 7, so a write or a
        // delete that crossed over would show.
        store.Protected.SetInt("UIsize", 7);
        Assert.Equal(3, store.Plain.GetInt("UIsize"));
        store.Plain.DeleteKey("UIsize");
        Assert.Equal(7, store.Protected.GetInt("UIsize"));
    }

    [Fact]
    public void Keys_are_exact_and_case_sensitive()
    {
        var p = new PreferenceStore(null, _log).Protected;
        p.SetInt("Level", 5);
        Assert.Equal(0, p.GetInt("level"));
        Assert.Equal(0, p.GetInt("Level "));
        p.SetInt("level", 2);
        Assert.Equal(5, p.GetInt("Level"));
        Assert.Equal(new[] { "Level", "level" }, p.Keys);
    }

    /// <summary>
    /// Five stored kinds by four read kinds make 20 cases; null means that the key was not stored
    /// at all.
    /// </summary>
    public static IEnumerable<object?[]> KindPairs()
    {
        string?[] stored = { null, "int", "float", "bool", "string" };
        string[] read = { "int", "float", "bool", "string" };
        foreach (string? s in stored)
            foreach (string r in read)
                yield return new object?[] { s, r };
    }

    private static void Store(Preferences p, string kind)
    {
        switch (kind)
        {
            case "int": p.SetInt("k", 42); break;
            case "float": p.SetFloat("k", 2.5f); break;
            case "bool": p.SetBool("k", true); break;
            default: p.SetString("k", "text"); break;
        }
    }

    private static object Read(Preferences p, string kind, bool withDefault) => kind switch
    {
        "int" => withDefault ? p.GetInt("k", -9) : p.GetInt("k"),
        "float" => withDefault ? p.GetFloat("k", -9.5f) : p.GetFloat("k"),
        "bool" => withDefault ? p.GetBool("k", true) : p.GetBool("k"),
        _ => withDefault ? p.GetString("k", "fallback") : p.GetString("k"),
    };

    [Theory]
    [MemberData(nameof(KindPairs))]
    public void A_missing_key_or_one_of_another_type_reads_as_the_callers_default(string? storedKind, string readKind)
    {
        var p = new Preferences();
        if (storedKind is not null) Store(p, storedKind);

        object sample = readKind switch { "int" => 42, "float" => 2.5f, "bool" => true, _ => "text" };
        // For bool the stored sample and the given default are both true, so that read cannot tell
        // them apart. The read without a default does, since there a stored true stands against an
        // implicit false.
        object given = readKind switch { "int" => -9, "float" => -9.5f, "bool" => true, _ => "fallback" };
        object implicitDefault = readKind switch { "int" => 0, "float" => 0f, "bool" => false, _ => "" };
        bool match = storedKind == readKind;

        Assert.Equal(match ? sample : given, Read(p, readKind, withDefault: true));
        Assert.Equal(match ? sample : implicitDefault, Read(p, readKind, withDefault: false));
        // HasKey takes no account of type: a stored string counts as present even when GetInt
        // falls back to its default.
        Assert.Equal(storedKind is not null, p.HasKey("k"));
    }

    [Fact]
    public void A_key_rewritten_with_another_type_takes_the_new_type()
    {
        var p = new Preferences();
        p.SetInt("k", 1);
        p.SetString("k", "one");
        // Had the old int been kept beside the new string, this would still read 1.
        Assert.Equal(0, p.GetInt("k"));
        Assert.Equal("one", p.GetString("k"));
        p.DeleteKey("k");
        // Deleting a key that is already gone has to pass quietly.
        p.DeleteKey("k");
        Assert.False(p.HasKey("k"));
        Assert.Empty(p.Keys);
    }

    // ---- files ----

    [Fact]
    public void A_new_store_over_the_same_directory_reads_what_the_old_one_wrote()
    {
        var first = Open();
        // The values sit where a text format tends to lose something: the ends of the int range,
        // the smallest normal float, a negative zero, NaN and infinity, which JSON numbers cannot
        // express, and keys and strings that need escaping.
        foreach (Preferences p in new[] { first.Plain, first.Protected })
        {
            p.SetInt("min", int.MinValue);
            p.SetInt("max", int.MaxValue);
            p.SetFloat("whole", 1f); // must come back as a float, not an int
            p.SetFloat("tiny", 1.17549435E-38f);
            p.SetFloat("negzero", -0f);
            p.SetFloat("nan", float.NaN);
            p.SetFloat("inf", float.NegativeInfinity);
            p.SetBool("yes", true);
            p.SetBool("no", false);
            p.SetString("empty", "");
            p.SetString("LastRewardTime", "2019-03-01T12:34:56.1234567+01:00");
            p.SetString("odd \"key\"\n", "Configuração \\ \"quoted\" \u0001 ✓");
            p.SetInt("gone", 1);
            p.DeleteKey("gone");
        }

        var second = Open();
        foreach (Preferences p in new[] { second.Plain, second.Protected })
        {
            Assert.Equal(int.MinValue, p.GetInt("min"));
            Assert.Equal(int.MaxValue, p.GetInt("max"));
            Assert.Equal(1f, p.GetFloat("whole"));
            // The type survives as well as the value: 1 stored as a float still reads as the int
            // default.
            Assert.Equal(0, p.GetInt("whole"));
            Assert.Equal(1.17549435E-38f, p.GetFloat("tiny"));
            // Negative zero equals zero, so only the sign can show that it survived. The default
            // of 1 is positive, so a missing key fails here too.
            Assert.True(float.IsNegative(p.GetFloat("negzero", 1f)));
            Assert.True(float.IsNaN(p.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, p.GetFloat("inf"));
            Assert.True(p.GetBool("yes"));
            Assert.True(p.HasKey("no"));
            // The default is the opposite of the stored value, so false can only have come from
            // the file.
            Assert.False(p.GetBool("no", true));
            Assert.True(p.HasKey("empty"));
            Assert.Equal("2019-03-01T12:34:56.1234567+01:00", p.GetString("LastRewardTime"));
            Assert.Equal("Configuração \\ \"quoted\" \u0001 ✓", p.GetString("odd \"key\"\n"));
            Assert.False(p.HasKey("gone"));
            // Both flavours were given the same keys in the same order, so the plain list serves
            // for both. Open has disposed the first store, which still answers from memory.
            Assert.Equal(first.Plain.Keys, p.Keys);
        }
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void The_plain_file_is_readable_and_the_protected_one_is_not()
    {
        var store = Open();
        store.Plain.SetInt("UIsize", 3);
        store.Protected.SetInt("Gemas", 12345);

        string plain = File.ReadAllText(PathOf("prefs.json"));
        Assert.Contains("\"UIsize\"", plain);
        Assert.Contains("\"int\": 3", plain);

        byte[] sealedBytes = File.ReadAllBytes(PathOf("progress.dat"));
        // Decoding replaces invalid bytes instead of throwing and leaves ASCII as it is, so a name
        // or number standing in clear would be found.
        Assert.DoesNotContain("Gemas", Encoding.UTF8.GetString(sealedBytes));
        Assert.DoesNotContain("12345", Encoding.UTF8.GetString(sealedBytes));
        Assert.Equal(32, File.ReadAllBytes(PathOf("install.key")).Length);
    }

    [Fact]
    public void Each_protected_write_uses_a_fresh_nonce()
    {
        var store = Open();
        store.Protected.SetInt("a", 1);
        byte[] first = File.ReadAllBytes(PathOf("progress.dat"));
        // Going through 2 makes the last call a real change back to 1. First and last file then
        // hold the same content, which the equal lengths bear out, and differ only through the
        // sealing.
        store.Protected.SetInt("a", 2);
        store.Protected.SetInt("a", 1);
        byte[] again = File.ReadAllBytes(PathOf("progress.dat"));
        Assert.Equal(first.Length, again.Length);
        Assert.NotEqual(first, again);
    }

    [Fact]
    public void Writes_leave_only_the_data_files_their_last_copies_and_the_lock_behind()
    {
        var store = Open();
        for (int i = 0; i < 20; i++)
        {
            store.Plain.SetInt("p" + i, i);
            store.Protected.SetInt("q" + i, i);
        }
        store.Protected.DeleteKey("q0");
        // The ".prev" files are there because both data files were written more than once; after a
        // single write there is none. No ".tmp-" file may remain from the 41 writes.
        Assert.Equal(new[] { "hopwick.lock", "install.key", "prefs.json", "prefs.json.prev", "progress.dat", "progress.dat.prev" }, FileNames());
    }

    [Fact]
    public void Only_reading_a_fresh_store_creates_no_data_files()
    {
        var store = Open();
        Assert.Equal(0, store.Protected.GetInt("Level"));
        // Flushing with nothing changed must write nothing, and the install key too waits for the
        // first protected write.
        store.Flush();
        Assert.Equal(new[] { "hopwick.lock" }, FileNames());
    }

    [Fact]
    public void Without_auto_flush_changes_wait_for_flush()
    {
        var store = Open();
        store.AutoFlush = false;
        store.Plain.SetInt("UIsize", 3);
        store.Protected.SetBool("music", true);
        Assert.True(store.IsDirty);
        Assert.Equal(new[] { "hopwick.lock" }, FileNames());
        Assert.Equal(3, store.Plain.GetInt("UIsize")); // visible at once all the same

        store.Flush();
        Assert.False(store.IsDirty);
        var reopened = Open();
        Assert.Equal(3, reopened.Plain.GetInt("UIsize"));
        Assert.True(reopened.Protected.GetBool("music"));
    }

    [Fact]
    public void With_auto_flush_each_change_is_on_disk_when_the_setter_returns()
    {
        var store = Open();
        store.Protected.SetInt("Level", 2);
        Assert.False(store.IsDirty);
        // ReadBack looks while the store is still open, so a value saved only on closing would not
        // pass.
        Assert.Equal(2, ReadBack().Protected.GetInt("Level"));
        store.Protected.DeleteKey("Level");
        Assert.False(ReadBack().Protected.HasKey("Level"));
    }

    [Fact]
    public void A_failed_write_is_reported_once_keeps_the_value_and_is_retried()
    {
        // A folder standing where the file should go makes every replacement of it fail.
        Directory.CreateDirectory(PathOf("prefs.json"));
        var store = Open();
        store.Plain.SetInt("UIsize", 3);
        // A second failure on the same file, which must replace the value in memory but add no
        // second error.
        store.Plain.SetInt("UIsize", 4);
        Assert.Equal(4, store.Plain.GetInt("UIsize"));
        Assert.True(store.IsDirty);
        Assert.Equal(1, Errors());
        // This listing includes folders, unlike FileNames. It shows the planted folder and the
        // lock only, so the failed writes left no temporary file behind.
        Assert.Equal(new[] { "hopwick.lock", "prefs.json" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());

        Directory.Delete(PathOf("prefs.json"));
        // The value is still marked as unsaved, so Flush alone tries again, with the later 4 and
        // not the 3.
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(4, Open().Plain.GetInt("UIsize"));
        Assert.Equal(1, Errors());
    }

    [Fact]
    public void Failing_writes_tell_the_player_once_a_streak_and_again_after_they_recovered()
    {
        Directory.CreateDirectory(PathOf("progress.dat"));
        var store = Open();
        var heard = new List<string>();
        store.WriteFailed += heard.Add;

        store.Protected.SetInt("Level", 2);
        store.Plain.SetInt("UIsize", 3);   // succeeds, but the progress still fails: no all-clear
        store.Protected.SetInt("Level", 3);
        // Two failed progress writes with a good plain one between them still make one notice: the
        // streak ends only when the failing file itself is saved.
        var notice = Assert.Single(heard);
        Assert.StartsWith("Progress cannot be saved: ", notice);
        Assert.Equal(notice, store.FailureNotice);
        Assert.Equal(1, Errors());
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(notice, StringComparison.Ordinal));

        Directory.Delete(PathOf("progress.dat"));
        store.Protected.SetInt("Level", 4);
        Assert.Null(store.FailureNotice);
        Assert.Equal(4, ReadBack().Protected.GetInt("Level"));

        // The plain write above made a real file of this name, which has to go before a folder can
        // take its place.
        File.Delete(PathOf("prefs.json"));
        Directory.CreateDirectory(PathOf("prefs.json"));
        store.Plain.SetInt("UIsize", 5);
        // The streak ended with the progress write of 4, so this failure opens a new one and is
        // announced again, though it concerns the other file.
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Temporary_files_of_a_killed_write_are_removed_at_the_next_start()
    {
        WriteBoth();
        File.WriteAllText(PathOf("prefs.json.tmp-0123456789abcdef"), "{\"UIsize\": {\"int\": 9");
        File.WriteAllBytes(PathOf("progress.dat.tmp-fedcba9876543210"), new byte[] { 1, 2, 3 });
        // Has the ".tmp-" form but not the name of a store file, so the clean-up must pass it
        // over.
        File.WriteAllText(PathOf("notes.txt.tmp-1"), "not ours");

        var store = Open();
        Assert.Equal(new[] { "hopwick.lock", "install.key", "notes.txt.tmp-1", "prefs.json", "progress.dat" }, FileNames());
        Assert.Equal(5, store.Plain.GetInt("UIsize"));
        Assert.Equal(9, store.Protected.GetInt("Gemas"));
        Assert.Equal(0, Errors());
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("progress.dat")]
    public void A_store_file_past_the_size_limit_is_set_aside_unread(string name)
    {
        WriteBoth();
        // SetLength gives the file its size without any content being written, one megabyte over
        // the limit named in the log message.
        using (var f = File.Create(PathOf(name))) f.SetLength(9L * 1024 * 1024);
        var store = Open();
        Assert.Single(BadCopies(name));
        Assert.Equal(9L * 1024 * 1024, new FileInfo(PathOf(BadCopies(name)[0])).Length);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is over 8 MB", StringComparison.Ordinal));
        Assert.Empty(name == "prefs.json" ? store.Plain.Keys : store.Protected.Keys);
    }

    [Fact]
    public void A_store_file_that_is_an_endless_device_is_set_aside_and_the_device_left_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        // Reading this link to its end would not finish, and a device has no useful length to
        // check beforehand, so the store has to refuse it by other means.
        File.CreateSymbolicLink(PathOf("prefs.json"), "/dev/zero");
        var store = Open();
        Assert.Empty(store.Plain.Keys);
        var moved = Assert.Single(BadCopies("prefs.json"));
        // The link itself was renamed and still points to the device; its target was neither moved
        // nor copied.
        Assert.Equal("/dev/zero", new FileInfo(PathOf(moved)).LinkTarget);
        Assert.True(File.Exists("/dev/zero"));
    }

    [Fact]
    public void An_in_memory_store_touches_no_disk()
    {
        var store = new PreferenceStore(null, _log);
        Assert.True(store.IsInMemory);
        store.Plain.SetInt("UIsize", 3);
        store.Protected.SetInt("Gemas", 4);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(4, store.Protected.GetInt("Gemas"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Concurrent_writers_lose_nothing()
    {
        var store = Open();
        // Four tasks write 25 keys each to both flavours, and no two tasks share a key, so fewer
        // than 100 keys in either means a lost update. Changes are flushed as they are made, so
        // the file writes compete as well, and the count is taken from a reopened store.
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < 25; i++)
            {
                store.Protected.SetInt($"t{t}_{i}", i);
                store.Plain.SetString($"t{t}_{i}", "v" + i);
            }
        });
        var reopened = Open();
        Assert.Equal(100, reopened.Protected.Keys.Count);
        Assert.Equal(100, reopened.Plain.Keys.Count);
        Assert.Equal(24, reopened.Protected.GetInt("t3_24"));
        Assert.Equal("v24", reopened.Plain.GetString("t2_24"));
    }

    [Fact]
    public void Data_and_key_files_are_owner_only()
    {
        // Unix file modes do not exist on Windows, where reading them throws.
        if (OperatingSystem.IsWindows()) return;
        Open().Protected.SetInt("Gemas", 4);
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(PathOf("install.key")));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(PathOf("progress.dat")));
    }

    // ---- bad files are set aside ----

    private void WriteBoth()
    {
        // Writes each file just once, so neither has a ".prev" copy yet. Tests that damage a file
        // after this therefore see the store start empty instead of falling back. The store stays
        // open until the next Open.
        var store = Open();
        store.Plain.SetInt("UIsize", 5);
        store.Protected.SetInt("Gemas", 9);
    }

    /// <summary>
    /// The number is the place of the byte to change, and a negative one counts from the end: -1 in
    /// a file of 60 bytes is byte 59. This reaches the ciphertext whatever its length.
    /// </summary>
    public static TheoryData<string, int> Tamperings => new()
    {
        { "magic", 0 },
        { "nonce", 6 },
        { "tag", 20 },
        { "ciphertext", -1 },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_protected_file_reads_empty_and_is_kept_aside_untouched(string part, int offset)
    {
        WriteBoth();
        byte[] bytes = File.ReadAllBytes(PathOf("progress.dat"));
        int at = offset >= 0 ? offset : bytes.Length + offset;
        // Flipping one bit is sure to change the byte, whatever it held, which writing a fixed
        // value would not be.
        bytes[at] ^= 0x01;
        File.WriteAllBytes(PathOf("progress.dat"), bytes);

        var store = Open();
        Assert.False(store.Protected.HasKey("Gemas"), part);
        Assert.Empty(store.Protected.Keys);
        Assert.Equal(5, store.Plain.GetInt("UIsize"));

        Assert.False(File.Exists(PathOf("progress.dat")));
        Assert.Equal(new[] { "progress.dat.bad-20240102-030405" }, BadCopies("progress.dat"));
        Assert.Equal(bytes, File.ReadAllBytes(PathOf("progress.dat.bad-20240102-030405")));
        LogEntry entry = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains(PathOf("progress.dat"), entry.Message);

        // The store carries on: the next write starts a good file again.
        store.Protected.SetInt("Gemas", 4);
        Assert.Equal(4, Open().Protected.GetInt("Gemas"));
        // Still the one entry from the tampering: neither the new write nor the reopening had
        // anything to report.
        Assert.Single(_log.Entries);
    }

    /// <summary>
    /// The third text is what the log message must contain, either the line of the fault or its
    /// nature. The truncated text, for example, breaks off in its sixth line, and 3000000000 is
    /// beyond the largest int, 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> BadPlainFiles => new()
    {
        { "truncated", "{\n  \"UIsize\": {\n    \"int\": 3\n  },\n  \"PreviousTop\": {\n    \"flo", "line 6" },
        { "empty", "", "empty" },
        { "not an object", "[1, 2]", "line 1" },
        { "bare value", "{\n  \"UIsize\": 3\n}", "line 2" },
        { "wrong value", "{\n  \"UIsize\": {\"int\": 3},\n  \"LastReward\": {\"int\": 1.5}\n}", "line 3" },
        { "unknown type", "{\"UIsize\": {\"long\": 3}}", "unknown type \"long\"" },
        { "two entries", "{\"UIsize\": {\"int\": 3, \"float\": 2}}", "exactly one" },
        { "duplicate key", "{\n\"a\": {\"int\": 1},\n\"a\": {\"int\": 2}\n}", "line 3" },
        { "trailing content", "{}\n{}", "line 2" },
        { "int overflow", "{\"a\": {\"int\": 3000000000}}", "32 bits" },
        { "format not a number", "{\"$format\": {\"string\": \"2\"}, \"a\": {\"int\": 1}}", "\"$format\"" },
        { "format zero", "{\"$format\": {\"int\": 0}}", "\"$format\"" },
    };

    [Theory]
    [MemberData(nameof(BadPlainFiles))]
    public void A_malformed_plain_file_reads_empty_names_its_fault_and_is_kept_aside(string what, string content, string fault)
    {
        WriteBoth();
        File.WriteAllText(PathOf("prefs.json"), content);
        byte[] original = File.ReadAllBytes(PathOf("prefs.json"));

        var store = Open();
        Assert.Empty(store.Plain.Keys);
        // Each file is judged by itself, so a bad plain file costs no progress.
        Assert.Equal(9, store.Protected.GetInt("Gemas"));

        Assert.Equal(original, File.ReadAllBytes(PathOf("prefs.json.bad-20240102-030405")));
        LogEntry entry = Assert.Single(_log.Entries);
        Assert.Contains(PathOf("prefs.json"), entry.Message);
        Assert.True(entry.Message.Contains(fault, StringComparison.Ordinal), $"{what}: {entry.Message}");
    }

    [Fact]
    public void A_hand_written_plain_file_in_the_same_form_is_read()
    {
        Directory.CreateDirectory(_dir);
        // Allowed beyond strict JSON are a byte order mark, a comment and a comma after the last
        // entry, things an editor or a hand may well leave.
        File.WriteAllText(PathOf("prefs.json"),
            "\uFEFF{\n  // edited by hand\n  \"UIsize\": { \"int\": 6 },\n  \"PreviousTop\": { \"float\": -12.5 },\n}\n");
        var store = Open();
        Assert.Equal(6, store.Plain.GetInt("UIsize"));
        Assert.Equal(-12.5f, store.Plain.GetFloat("PreviousTop"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Setting_aside_twice_in_the_same_second_numbers_the_copies()
    {
        // In each round Open sets the broken file aside and so frees the name for the next round.
        // With the clock standing still the stamps are equal, so the second copy gets "-2" and the
        // third "-3", and none is overwritten.
        for (int round = 0; round < 3; round++)
        {
            Directory.CreateDirectory(_dir);
            File.WriteAllText(PathOf("prefs.json"), "{ broken " + round);
            Open();
        }
        Assert.Equal(
            new[] { "prefs.json.bad-20240102-030405", "prefs.json.bad-20240102-030405-2", "prefs.json.bad-20240102-030405-3" },
            BadCopies("prefs.json"));
        Assert.Equal("{ broken 2", File.ReadAllText(PathOf("prefs.json.bad-20240102-030405-3")));
        Assert.Equal(3, Errors());
    }

    /// <summary>
    /// Null means that the key file is deleted. The last key has the right length and wrong bytes,
    /// so it shows only when the progress file fails to open with it.
    /// </summary>
    public static TheoryData<string, byte[]?> BadKeys => new()
    {
        { "missing", null },
        { "short", new byte[] { 1, 2, 3, 4, 5 } },
        { "empty", Array.Empty<byte>() },
        { "another install's", Enumerable.Range(0, 32).Select(i => (byte)i).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Without_its_install_key_the_progress_file_is_kept_aside_and_play_starts_empty(string what, byte[]? key)
    {
        WriteBoth();
        byte[] progress = File.ReadAllBytes(PathOf("progress.dat"));
        if (key is null) File.Delete(PathOf("install.key"));
        else File.WriteAllBytes(PathOf("install.key"), key);

        var store = Open();
        Assert.Empty(store.Protected.Keys);
        Assert.Equal(5, store.Plain.GetInt("UIsize"));
        Assert.Equal(progress, File.ReadAllBytes(PathOf("progress.dat.bad-20240102-030405")));
        // A key of the wrong length is set aside and reported as well as the progress file, which
        // makes two errors. A missing key leaves nothing to set aside, and one of 32 bytes looks
        // usable, so those cases log one.
        bool keyUnusable = key is not null && key.Length != 32;
        if (keyUnusable) Assert.Equal(key, File.ReadAllBytes(PathOf("install.key.bad-20240102-030405")));
        Assert.True(Errors() == (keyUnusable ? 2 : 1), what);
        Assert.Contains(_log.Entries, e => e.Message.Contains(PathOf("progress.dat"), StringComparison.Ordinal));

        // A new key is made at the next protected write and the next run reads with it.
        store.Protected.SetInt("Level", 1);
        Assert.Equal(32, File.ReadAllBytes(PathOf("install.key")).Length);
        var next = Open(new RuntimeLog());
        Assert.Equal(1, next.Protected.GetInt("Level"));
    }

    // ---- versions of the game ----

    [Fact]
    public void A_store_written_by_the_first_release_opens_and_stays_readable_once_rewritten()
    {
        // Written by the build from before the files named their format (prefs.json, progress.dat, install.key).
        string fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "store-2027-01-02");
        Directory.CreateDirectory(_dir);
        // Works on copies, as the test goes on to rewrite the files and the fixture must stay as
        // it was.
        foreach (string file in Directory.GetFiles(fixture)) File.Copy(file, PathOf(Path.GetFileName(file)));

        void AssertFirstReleaseValues(PreferenceStore s)
        {
            Assert.Equal(3, s.Plain.GetInt("UIsize"));
            Assert.Equal(-312.5f, s.Plain.GetFloat("PreviousTop"));
            Assert.Equal("2027-01-01T18:04:11.0000000+00:00", s.Plain.GetString("LastRewardTime"));
            Assert.Equal("Space,W", s.Plain.GetString("keys.jump"));
            Assert.Equal(0.6f, s.Plain.GetFloat("volume.music"));
            Assert.Equal("acentos ñ é", s.Plain.GetString("Ñandú"));
            Assert.Equal(new[] { 7, 7, 5, 7, 7 }, Enumerable.Range(1, 5).Select(n => s.Protected.GetInt("Stars_" + n)));
            Assert.Equal((17, 42, 123450, 3), (s.Protected.GetInt("Gemas"), s.Protected.GetInt("Money"),
                s.Protected.GetInt("Points"), s.Protected.GetInt("Fire")));
            Assert.True(s.Protected.GetBool("firstTime") && s.Protected.GetBool("music") && s.Protected.GetBool("gdpr"));
            Assert.False(s.Protected.GetBool("sound", defaultValue: true));
            // The format entry belongs to the file and must not surface among the game's own keys,
            // whether the file lacks it, as at first, or has it after the rewrite.
            Assert.DoesNotContain(PreferenceJson.FormatKey, s.Plain.Keys.Concat(s.Protected.Keys));
        }

        var store = Open();
        AssertFirstReleaseValues(store);
        // Level is checked outside the shared helper because it changes from 6 to 7 between the
        // helper's two calls.
        Assert.Equal(6, store.Protected.GetInt("Level"));
        Assert.Empty(_log.Entries);

        // One write in each flavour is enough to rewrite both files whole, and the old values must
        // come through it.
        store.Protected.SetInt("Level", 7);
        store.Plain.SetInt("CurrentWorld", 0);
        Assert.Contains($"\"{PreferenceJson.FormatKey}\": {{\n    \"int\": {PreferenceJson.FormatVersion}", File.ReadAllText(PathOf("prefs.json")));
        var next = Open();
        AssertFirstReleaseValues(next);
        Assert.Equal(7, next.Protected.GetInt("Level"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("progress.dat")]
    public void A_store_from_a_newer_game_is_left_as_it_is_and_this_run_keeps_to_memory(string name)
    {
        WriteBoth();
        // Claims a format one above the highest known here. Doubled braces stand for single ones
        // in an interpolated string.
        byte[] newer = Encoding.UTF8.GetBytes($"{{\"{PreferenceJson.FormatKey}\": {{\"int\": {PreferenceJson.FormatVersion + 1}}}, \"Level\": {{\"int\": 30}}}}");
        // Sealed with this install's own key, so the file opens properly and the format number is
        // the only thing to object to.
        if (name == "progress.dat") newer = ProtectedPreferenceFile.Seal(File.ReadAllBytes(PathOf("install.key")), newer);
        File.WriteAllBytes(PathOf(name), newer);

        var store = Open();
        Preferences flavour = name == "prefs.json" ? store.Plain : store.Protected;
        Preferences other = name == "prefs.json" ? store.Protected : store.Plain;
        Assert.Empty(flavour.Keys);
        Assert.NotEmpty(other.Keys);
        flavour.SetInt("Level", 2);
        Assert.Equal(2, flavour.GetInt("Level"));

        // The set above would normally have been flushed at once, so equal bytes show that writing
        // to this file is off for the run.
        Assert.Equal(newer, File.ReadAllBytes(PathOf(name)));
        Assert.Empty(BadCopies(name));
        LogEntry entry = Assert.Single(_log.Entries);
        Assert.Contains(PathOf(name), entry.Message);
        Assert.Contains("newer version", entry.Message);
    }

    [Fact]
    public void The_format_name_cannot_be_taken_by_a_value()
    {
        var store = Open();
        // Whatever becomes of the 99, the file has to remain one that opens without complaint and
        // keeps its other values.
        store.Plain.SetInt(PreferenceJson.FormatKey, 99);
        store.Plain.SetInt("UIsize", 4);
        var next = Open();
        Assert.Equal(4, next.Plain.GetInt("UIsize"));
        Assert.Empty(_log.Entries);
    }

    // ---- files that cannot be read are left alone ----

    [Theory]
    [InlineData("progress.dat")]
    [InlineData("install.key")]
    [InlineData("prefs.json")]
    public void A_file_the_system_will_not_read_is_left_as_it_is_and_never_written_over(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        WriteBoth();
        // Reading this link fails with an I/O error whoever runs the test (permissions would not stop root).
        File.Delete(PathOf(name));
        File.CreateSymbolicLink(PathOf(name), "/proc/self/mem");

        var store = Open();
        bool plain = name == "prefs.json";
        Assert.Empty(plain ? store.Plain.Keys : store.Protected.Keys);
        // An unreadable plain file leaves progress at 9. An unreadable progress file or key both
        // give 0, since the one cannot be opened without the other.
        Assert.Equal(plain ? 9 : 0, store.Protected.GetInt("Gemas"));
        var said = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"'{PathOf(name)}' cannot be read", said.Message);
        // Unreadable is not the same as damaged: the content may be good, so nothing is renamed.
        Assert.DoesNotContain(FileNames(), f => f.Contains(".bad-", StringComparison.Ordinal));

        // Play goes on in memory; the file stays as it was.
        (plain ? store.Plain : store.Protected).SetInt("Money", 7);
        Assert.Equal(7, (plain ? store.Plain : store.Protected).GetInt("Money"));
        Assert.Equal("/proc/self/mem", new FileInfo(PathOf(name)).LinkTarget);
        // With install.key as the unreadable file, the progress file beside it must also survive.
        // In its own case it is the link, which the line above has checked.
        Assert.True(File.Exists(PathOf("progress.dat")) || name == "progress.dat");
        Assert.Equal($"Progress cannot be saved: {name} cannot be read.", store.FailureNotice);
    }

    // ---- the last good copy ----

    /// <summary>A game's worth of keys, then writes until the file holds "Money" 3 and its last copy "Money" 2.</summary>
    private void WriteThreeTimes()
    {
        var store = Open();
        for (int n = 1; n <= 32; n++) store.Protected.SetInt("Stars_" + n, n % 8);
        foreach (string action in new[] { "left", "right", "jump", "fire", "pause", "confirm", "back" })
            store.Plain.SetString("keys." + action, "Space,Up");
        store.Plain.SetFloat("musicVolume", 0.75f);
        store.Protected.SetInt("Level", 5); // the last copy holds it too
        // Each set writes the file and keeps the one before it as ".prev", so after 1, 2 and 3 the
        // file holds 3 and the copy 2. Values set before the loop are in both.
        for (int i = 1; i <= 3; i++)
        {
            store.Plain.SetInt("Money", i);
            store.Protected.SetInt("Money", i);
        }
        // Open closes the writing store, and the Dispose frees the folder again. The field still
        // refers to the disposed store, which the next Open disposes once more, so a second
        // Dispose has to do no harm.
        Open().Dispose();
        _log = new RuntimeLog();
    }

    [Theory]
    [InlineData("progress.dat")]
    [InlineData("prefs.json")]
    public void A_file_cut_at_any_byte_falls_back_to_its_last_good_copy(string name)
    {
        WriteThreeTimes();
        byte[] whole = File.ReadAllBytes(PathOf(name));
        byte[] previous = File.ReadAllBytes(PathOf(name + ".prev"));
        bool plain = name == "prefs.json";
        for (int cut = 0; cut < whole.Length; cut++)
        {
            // Clears the copy kept in the round before, so that exactly one is expected below. The
            // file and its last copy are then laid out anew for this cut.
            foreach (string bad in BadCopies(name)) File.Delete(PathOf(bad));
            File.WriteAllBytes(PathOf(name), whole.AsSpan(0, cut).ToArray());
            File.WriteAllBytes(PathOf(name + ".prev"), previous);
            _log = new RuntimeLog();

            var store = Open();
            var values = plain ? store.Plain : store.Protected;
            // Only a cut of the plain file's closing line break leaves a whole file.
            if (plain && whole.AsSpan(cut).TrimStart("\r\n"u8).IsEmpty)
            {
                Assert.Equal(3, values.GetInt("Money"));
                Assert.Empty(_log.Entries);
                continue;
            }
            string fellBack = $"cut at {cut} of {whole.Length}";
            Assert.True(values.GetInt("Money") == 2, fellBack);
            // Level was stored only as protected, so the plain store gives its default of 0, and
            // the 5 shows that the copy was read whole.
            Assert.Equal(plain ? 0 : 5, values.GetInt("Level"));
            Assert.Equal(3, (plain ? store.Protected : store.Plain).GetInt("Money"));
            // Said once, naming both files; the cut file is kept as it was.
            var said = Assert.Single(_log.Entries);
            Assert.True(said.Message.Contains($"last good copy '{PathOf(name + ".prev")}' is read instead", StringComparison.Ordinal), said.Message);
            Assert.Equal(whole.AsSpan(0, cut).ToArray(), File.ReadAllBytes(PathOf(Assert.Single(BadCopies(name)))));
            // Falling back only reads the copy; the main file stays absent until something is
            // written.
            Assert.False(File.Exists(PathOf(name)));
        }

        // The next write goes on from the copy read; the copy stays until a write replaces a good file.
        File.WriteAllBytes(PathOf(name), Array.Empty<byte>());
        var last = Open();
        (plain ? last.Plain : last.Protected).SetInt("Money", 4);
        // There was no good file for this write to replace, so it must not push out the only sound
        // copy.
        Assert.Equal(previous, File.ReadAllBytes(PathOf(name + ".prev")));
        var next = Open();
        Assert.Equal(4, (plain ? next.Plain : next.Protected).GetInt("Money"));
    }

    [Fact]
    public void With_both_copies_damaged_both_are_kept_aside_and_play_starts_empty()
    {
        WriteThreeTimes();
        byte[] current = File.ReadAllBytes(PathOf("progress.dat"));
        File.WriteAllBytes(PathOf("progress.dat"), current.AsSpan(0, 10).ToArray());
        // Cut to 20 bytes where the main file has 10, so that the two set-aside files can be told
        // apart.
        File.WriteAllBytes(PathOf("progress.dat.prev"), current.AsSpan(0, 20).ToArray());

        var store = Open();
        Assert.Empty(store.Protected.Keys);
        Assert.Equal(3, store.Plain.GetInt("Money"));
        Assert.Single(BadCopies("progress.dat"));
        Assert.Single(BadCopies("progress.dat.prev"));
        Assert.Equal(current.AsSpan(0, 20).ToArray(), File.ReadAllBytes(PathOf(BadCopies("progress.dat.prev")[0])));
        // One entry covers the loss of both copies.
        Assert.Contains("starting empty", Assert.Single(_log.Entries).Message);
    }

    [Fact]
    public void A_file_removed_by_hand_starts_afresh_and_its_last_copy_is_not_brought_back()
    {
        WriteThreeTimes();
        // The ".prev" file with Money 2 is still there. A missing main file counts as a fresh
        // start, unlike a damaged one, which falls back to the copy.
        File.Delete(PathOf("progress.dat"));
        var store = Open();
        Assert.Empty(store.Protected.Keys);
        Assert.Empty(_log.Entries);
    }

    // ---- one copy of the game at a time ----

    [Fact]
    public void A_second_store_on_a_held_folder_reads_it_says_so_and_never_writes()
    {
        var first = Open();
        first.Protected.SetInt("Level", 1);
        var log = new RuntimeLog();
        // Made directly and not through Open, which would first dispose the store that must go on
        // holding the folder.
        using var second = new PreferenceStore(_dir, log, () => FixedNow);
        Assert.True(second.HeldElsewhere);
        Assert.False(first.HeldElsewhere);
        Assert.Equal(1, second.Protected.GetInt("Level"));
        Assert.StartsWith("Another copy of the game is using this data folder", second.FailureNotice);
        var said = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, said.Level);
        Assert.Contains(_dir, said.Message);

        // The first finishes a level; the second, still holding the old progress, changes something of its own.
        first.Protected.SetInt("Level", 2);
        byte[] written = File.ReadAllBytes(PathOf("progress.dat"));
        second.Protected.SetInt("Gemas", 6);
        second.Plain.SetInt("UIsize", 2);
        second.Flush();
        Assert.Equal(written, File.ReadAllBytes(PathOf("progress.dat")));
        // The first store has saved no plain value, so a prefs.json here could only have come from
        // the second.
        Assert.False(File.Exists(PathOf("prefs.json")));
        Assert.Equal(2, ReadBack().Protected.GetInt("Level"));
        // Refused writes add nothing to the log; the one entry from opening covers them.
        Assert.Single(log.Entries);

        // Once the first has ended, the folder is free for the next run.
        first.Dispose();
        var third = Open();
        Assert.False(third.HeldElsewhere);
        third.Protected.SetInt("Gemas", 6);
        // Level 2 came from the first store and Gemas 6 from the third. Had the second saved its
        // old view, Level would be back at 1.
        Assert.Equal((2, 6), (ReadBack().Protected.GetInt("Level"), ReadBack().Protected.GetInt("Gemas")));
    }

    [Fact]
    public void A_second_store_leaves_the_other_copys_files_alone_even_damaged_ones()
    {
        var first = Open();
        first.Protected.SetInt("Level", 1);
        // Planted while the first store is open. A store that held the folder would set the broken
        // file aside and remove the temporary one, but for the second they may belong to a write
        // still under way.
        File.WriteAllText(PathOf("prefs.json"), "{ broken");
        File.WriteAllText(PathOf("progress.dat.tmp-0123"), "a write in progress");

        using var second = new PreferenceStore(_dir, new RuntimeLog(), () => FixedNow);
        Assert.Empty(second.Plain.Keys);
        Assert.Equal("{ broken", File.ReadAllText(PathOf("prefs.json")));
        Assert.True(File.Exists(PathOf("progress.dat.tmp-0123")));
        Assert.Empty(BadCopies("prefs.json"));
    }

    [Fact]
    public void The_log_is_not_written_through_a_link()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_dir);
        string elsewhere = PathOf("elsewhere.txt");
        File.WriteAllText(elsewhere, "mine\n");
        File.CreateSymbolicLink(PathOf(LogFile.FileName), elsewhere);
        // Opening still returns a log, and the write below must pass without throwing; the refusal
        // shows only in Problem.
        using var log = LogFile.Open(_dir);
        log.Write(new LogEntry(LogLevel.Error, "a line"));
        Assert.Equal("mine\n", File.ReadAllText(elsewhere));
        Assert.Contains("symbolic link", log.Problem);
    }
}

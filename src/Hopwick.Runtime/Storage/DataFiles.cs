namespace Hopwick.Runtime;

/// <summary>File operations the store relies on: whole-file atomic replacement and setting a bad file aside.</summary>
public static class DataFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash leaves either the old
    /// file or the new one, never a half-written one: a temporary file beside it is written, forced to the
    /// disk, then moved over the target. With <paramref name="previous"/>, the file replaced stays there, so
    /// the last copy is still whole should the new one ever be found damaged.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, bool ownerOnly, string? previous = null)
    {
        string directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        string temp = Path.Combine(directory, Path.GetFileName(path) + ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                // The mode is set again because the process umask may have narrowed or the OS ignored it.
                if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // Replace links the old file to its new name before the new one takes its place: the target is never missing.
            if (previous != null && File.Exists(path)) File.Replace(temp, path, previous, ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files a write killed half-way left beside these files ("&lt;name&gt;.tmp-&lt;id&gt;");
    /// the real file is always whole, so they hold nothing that is not there or older.
    /// </summary>
    public static void RemoveLeftoverTemporaries(string directory, IEnumerable<string> names, RuntimeLog log)
    {
        if (!Directory.Exists(directory)) return;
        foreach (string name in names)
        {
            string[] leftovers;
            try { leftovers = Directory.GetFiles(directory, name + ".tmp-*"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            foreach (string path in leftovers)
            {
                try
                {
                    File.Delete(path);
                    log.Info($"Removed '{path}', left by a write that did not finish.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"'{path}', left by a write that did not finish, could not be removed: {ex.Message}");
                }
            }
        }
    }

    /// <summary>
    /// Renames a file that cannot be used to "&lt;name&gt;.bad-&lt;yyyyMMdd-HHmmss&gt;" (with "-2", "-3".. if taken),
    /// so nothing the player had is ever destroyed. Returns the new path.
    /// </summary>
    public static string SetAside(string path, DateTime now)
    {
        string stem = path + ".bad-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = stem + "-" + n;
        File.Move(path, target, overwrite: false);
        return target;
    }
}

/// <summary>
/// The operating system's lock on a data folder ("hopwick.lock" in it), held while one copy of the game runs so
/// that a second copy cannot write its older progress over the first's. The system lets it go when the
/// process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "hopwick.lock";
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// The lock, or null: with <paramref name="heldElsewhere"/> when another process holds it, without when the
    /// folder takes no lock file (read-only); the writes then fail and say so on their own.
    /// </summary>
    public static DataFolderLock? TryTake(string directory, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex)
        {
            // The lock refused: a sharing violation on Windows, "would block" elsewhere (Linux 11, macOS 35).
            heldElsewhere = ex.HResult is unchecked((int)0x80070020) or 11 or 35;
            return null;
        }
        catch (UnauthorizedAccessException) { return null; }
    }

    public void Dispose() => _stream.Dispose();
}

using System.Text;

namespace Hopwick.Runtime;

/// <summary>A file larger than its reader accepts (or endless, like a device).</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long limit)
        : base($"{Path.GetFileName(path)} is over {Describe(limit)}, more than such a file ever holds; it is not read.") { }

    internal static string Describe(long bytes) =>
        bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : bytes >= 1024 ? $"{bytes / 1024} KB" : $"{bytes} bytes";
}

/// <summary>
/// Whole-file reads that stop at a size limit, so a damaged, huge or endless file (a device, a pipe)
/// is refused with a message instead of exhausting memory.
/// </summary>
public static class BoundedFile
{
    /// <exception cref="FileTooLargeException">The file holds more than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">The path is a folder or cannot be opened.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) throw new UnauthorizedAccessException($"{path} is a folder, not a file.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // Devices and pipes report no length; only what is read counts.
        if (stream.CanSeek && stream.Length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        using var copy = new MemoryStream(stream.CanSeek ? (int)stream.Length : 4096);
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + read > maxBytes) throw new FileTooLargeException(path, maxBytes);
            copy.Write(buffer, 0, read);
        }
        return copy.Length == copy.Capacity ? copy.GetBuffer() : copy.ToArray();
    }

    /// <summary>UTF-8 text (a byte order mark is skipped) of at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

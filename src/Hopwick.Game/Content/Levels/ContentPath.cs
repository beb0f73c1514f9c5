namespace Hopwick.Game.Content.Levels;

/// <summary>
/// The checks on what a content file names: a path must stay inside the content's folder, a name (of a
/// tileset, backdrop set or track) is a bare file name. Both are checked before anything is opened.
/// </summary>
public static class ContentPath
{
    public const int MaxNameLength = 64;

    /// <summary>True when <paramref name="fullPath"/> is <paramref name="root"/> or lies under it.</summary>
    public static bool IsInside(string root, string fullPath)
    {
        string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string p = Path.GetFullPath(fullPath);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return p.Equals(r, comparison)
            || (p.StartsWith(r, comparison) && p.Length > r.Length && (p[r.Length] == Path.DirectorySeparatorChar || p[r.Length] == Path.AltDirectorySeparatorChar));
    }

    /// <summary>The full path of <paramref name="relative"/> (relative to <paramref name="baseDir"/>), refused when it leaves <paramref name="root"/>.</summary>
    /// <param name="where">Names the file and entry for the message.</param>
    /// <param name="what">The field that holds the path ("tileset source", "image").</param>
    /// <exception cref="LevelFormatException">The path is rooted, holds a character no file name has, or leads outside the folder.</exception>
    public static string Resolve(string root, string baseDir, string relative, string where, string what)
    {
        if (relative.Length == 0 || relative.Length > 1024 || relative.Any(char.IsControl) || Path.IsPathRooted(relative) || relative.Contains(':'))
            throw new LevelFormatException($"{where}: {what} '{Shorten(relative)}' is not a path inside the content folder; name it relative to this file.");
        string full = Path.GetFullPath(Path.Combine(baseDir, relative));
        if (!IsInside(root, full))
            throw new LevelFormatException($"{where}: {what} '{Shorten(relative)}' leads outside the content folder; name a file inside it.");
        return full;
    }

    /// <summary>True for a bare name: letters, digits, '_' and '-', at most <see cref="MaxNameLength"/> of them.</summary>
    public static bool IsName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>True for a file name of a folder itself: a bare name with an extension, no folders.</summary>
    public static bool IsFileName(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot > 0 && IsName(name[..dot]) && IsName(name[(dot + 1)..]);
    }

    internal static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}

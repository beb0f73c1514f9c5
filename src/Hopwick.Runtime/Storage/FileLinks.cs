namespace Hopwick.Runtime;

/// <summary>Where a path really leads, past symbolic links in any of its parts.</summary>
public static class FileLinks
{
    private const int MaxHops = 40;

    /// <summary>The absolute path with every link along it followed (as far as the parts exist).</summary>
    public static string Resolve(string path) => Resolve(Path.GetFullPath(path), 0);

    private static string Resolve(string full, int hops)
    {
        string? parent = Path.GetDirectoryName(full);
        if (parent == null) return full;
        string candidate = Path.Combine(Resolve(parent, hops), Path.GetFileName(full));
        // A loop of links stops being followed; opening the path then fails on its own.
        if (hops >= MaxHops || new FileInfo(candidate).LinkTarget is not string target) return candidate;
        return Resolve(Path.GetFullPath(target, Path.GetDirectoryName(candidate)!), hops + 1);
    }

    /// <summary>True when both paths lead to the same place (hard links aside).</summary>
    public static bool SameFile(string a, string b) =>
        string.Equals(Resolve(a), Resolve(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the path itself is a symbolic link (whether or not its target exists).</summary>
    public static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;
}

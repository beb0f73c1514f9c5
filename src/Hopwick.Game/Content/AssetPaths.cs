namespace Hopwick.Game.Content;

/// <summary>Finds the assets folder: beside the program when installed, or up the tree when run from a checkout.</summary>
public static class AssetPaths
{
    private static readonly Lazy<string> Found = new(Locate, LazyThreadSafetyMode.PublicationOnly);

    private static volatile string? _chosen;

    /// <summary>The assets folder, found once per process (the install does not move while it runs).</summary>
    public static string Root => _chosen ?? Found.Value;

    /// <summary>Points the tools at another assets folder (a copy being regenerated); the game never calls it.</summary>
    public static void Use(string root) => _chosen = Path.GetFullPath(root);

    public static string Combine(params string[] parts) => Path.Combine(Root, Path.Combine(parts));

    private static string Locate()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException($"The assets folder (with assets/levels) was not found above {AppContext.BaseDirectory}.");
    }
}

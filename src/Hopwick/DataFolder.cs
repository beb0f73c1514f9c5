namespace Hopwick.Desktop;

/// <summary>Where a player's progress and settings live when no --data-dir is given: each system's own place.</summary>
internal static class DataFolder
{
    public const string Name = "Hopwick";

    public static string Default()
    {
        string system = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux";
        return Resolve(system, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Directory.Exists);
    }

    /// <summary>
    /// Linux: $XDG_DATA_HOME/Hopwick, else ~/.local/share/Hopwick. Windows: %APPDATA%\Hopwick. macOS:
    /// ~/Library/Application Support/Hopwick. Earlier builds kept Windows saves under %LOCALAPPDATA%: a folder
    /// there goes on being used while the new place does not exist, so an upgrade never loses a save.
    /// </summary>
    internal static string Resolve(string system, Func<string, string?> env, string home, Func<string, bool> exists)
    {
        string? Absolute(string variable) => env(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : null;
        switch (system)
        {
            case "windows":
                string roaming = Path.Join(Absolute("APPDATA") ?? Path.Join(home, "AppData", "Roaming"), Name);
                string earlier = Path.Join(Absolute("LOCALAPPDATA") ?? Path.Join(home, "AppData", "Local"), Name);
                return !exists(roaming) && exists(earlier) ? earlier : roaming;
            case "macos":
                return Path.Join(home, "Library", "Application Support", Name);
            default:
                // A relative XDG_DATA_HOME is to be ignored, by the base directory convention.
                return Path.Join(Absolute("XDG_DATA_HOME") ?? Path.Join(home, ".local", "share"), Name);
        }
    }
}

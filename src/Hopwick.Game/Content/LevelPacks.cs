using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;

namespace Hopwick.Game.Content;

/// <summary>
/// Level packs: a folder with its own levels/levels.json (the game's form, 1 to 32 levels), its maps or
/// layouts and optional art and music, played over the shipped assets. A pack keeps its progress and records
/// in a folder of its own under the data folder, never in the game's.
/// </summary>
public static class LevelPacks
{
    /// <summary>Where the game finds packs in the data folder, one folder each.</summary>
    public const string Folder = "packs";
    /// <summary>Where each pack's own progress is kept in the data folder.</summary>
    public const string ProgressFolderName = "pack-progress";

    /// <summary>The pack's name: its folder's.</summary>
    public static string NameOf(string pack) => Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(pack)));

    /// <summary>The content of a pack over the shipped assets.</summary>
    /// <exception cref="InvalidDataException">The folder is not there or holds no level list; the message names the pack.</exception>
    public static GameContent Open(string pack)
    {
        if (!Directory.Exists(pack)) throw new InvalidDataException($"Level pack '{NameOf(pack)}' cannot be played: {pack} is not a folder.");
        if (!File.Exists(Path.Combine(pack, LevelFiles.Folder, LevelList.FileName)))
            throw new InvalidDataException($"Level pack '{NameOf(pack)}' cannot be played: it has no {LevelFiles.List}.");
        return GameContent.WithPack(pack);
    }

    /// <summary>The folder of the data folder that holds a pack's progress, named after the pack.</summary>
    public static string ProgressFolder(string dataDirectory, string pack)
    {
        string name = new(NameOf(pack).Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
        return Path.Combine(dataDirectory, ProgressFolderName, name.Length == 0 ? "_" : name);
    }

    /// <summary>The one line that refuses broken content: the loader's message, after the pack's name when it is a pack's.</summary>
    public static string Refusal(string? pack, LevelFormatException ex) =>
        pack == null ? ex.Message : $"Level pack '{NameOf(pack)}' cannot be played: {ex.Message}";

    /// <summary>The packs in the data folder's <see cref="Folder"/>, by name: every folder with a level list.</summary>
    public static IReadOnlyList<string> Find(string? dataDirectory)
    {
        if (dataDirectory == null) return [];
        string dir = Path.Combine(dataDirectory, Folder);
        if (!Directory.Exists(dir)) return [];
        try
        {
            return Directory.GetDirectories(dir).Where(d => File.Exists(Path.Combine(d, LevelFiles.Folder, LevelList.FileName)))
                .Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}

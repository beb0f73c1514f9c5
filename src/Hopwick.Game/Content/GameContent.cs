using System.Collections.Concurrent;
using System.Text.Json;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Content;

/// <summary>
/// The game's content: files opened by their path inside the content, over a stack of roots — the shipped
/// assets first, then a level pack or mod folder whose files stand in front of theirs. Everything read from
/// content (the level list, the sprite atlas, the sounds, the sky colours) is parsed once per stack and kept
/// here. A runtime has one, in its services; runtimes on the same stack share it.
/// </summary>
public sealed class GameContent
{
    private static readonly ConcurrentDictionary<string, GameContent> Stacks = new(StringComparer.Ordinal);
    private readonly Lazy<LevelList> _levels;
    private readonly Lazy<(Sprite[] Sprites, SpriteAnimation[] Animations)> _atlas;
    private readonly Lazy<Dictionary<string, (Color Top, Color Bottom)>> _skies;

    private GameContent(IReadOnlyList<string> roots)
    {
        Roots = roots;
        _levels = new(LoadLevels, LazyThreadSafetyMode.ExecutionAndPublication);
        _atlas = new(() => ContentLoader.ParseAtlas(ReadText("sprites/atlas.json", MaxDataBytes), "atlas.json"), LazyThreadSafetyMode.ExecutionAndPublication);
        _skies = new(ReadSkyColours, LazyThreadSafetyMode.ExecutionAndPublication);
        Sounds = new SoundBank(this);
    }

    /// <summary>Far past any data file the game ships; a larger one is damage, not content.</summary>
    public const long MaxDataBytes = 8 * 1024 * 1024;

    /// <summary>The content over these roots, lowest first: a later root's file stands in front of an earlier one's.</summary>
    /// <exception cref="DirectoryNotFoundException">A root is not a folder.</exception>
    public static GameContent Over(IEnumerable<string> roots)
    {
        var full = roots.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r))).ToList();
        if (full.Count == 0) throw new ArgumentException("Content needs at least one root.", nameof(roots));
        foreach (var r in full)
            if (!Directory.Exists(r)) throw new DirectoryNotFoundException($"The content folder {r} does not exist.");
        return Stacks.GetOrAdd(string.Join('\n', full), _ => new GameContent(full));
    }

    /// <summary>The shipped assets alone.</summary>
    public static GameContent Shipped => Over([AssetPaths.Root]);

    /// <summary>The shipped assets with a pack's folder in front.</summary>
    public static GameContent WithPack(string pack) => Over([AssetPaths.Root, pack]);

    /// <summary>A runtime's content: the shipped assets unless <see cref="Use"/> gave it another stack first.</summary>
    public static GameContent Of(SceneRuntime runtime) => runtime.Services.Get(static _ => Shipped);

    /// <summary>Gives a runtime its content; it must come before anything reads the runtime's content.</summary>
    /// <exception cref="InvalidOperationException">The runtime already has other content.</exception>
    public static void Use(SceneRuntime runtime, GameContent content)
    {
        if (!ReferenceEquals(runtime.Services.Get(_ => content), content))
            throw new InvalidOperationException("This runtime already reads other content.");
    }

    /// <summary>The content of the current runtime, or the shipped assets where the thread has none (the tools).</summary>
    public static GameContent Current => SceneRuntime.Current is { } rt ? Of(rt) : Shipped;

    /// <summary>The roots, lowest first.</summary>
    public IReadOnlyList<string> Roots { get; }

    /// <summary>The root a pack or mod adds; the shipped assets when there is none.</summary>
    public string Top => Roots[^1];

    /// <summary>The full path of a file inside the content, from the highest root that has it; null where none does.</summary>
    /// <exception cref="LevelFormatException">The path leads outside the content.</exception>
    public string? Find(string path)
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            string full = ContentPath.Resolve(Roots[i], Roots[i], path, "content", "path");
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The file's full path, or where the top root would hold it, for a message that it is missing.</summary>
    public string Require(string path) => Find(path) ?? ContentPath.Resolve(Top, Top, path, "content", "path");

    /// <summary>The root a full path found by <see cref="Find"/> lies in.</summary>
    public string RootOf(string fullPath) => Roots.LastOrDefault(r => ContentPath.IsInside(r, fullPath)) ?? Top;

    /// <exception cref="IOException">The file is missing, unreadable or larger than <paramref name="maxBytes"/>.</exception>
    public string ReadText(string path, long maxBytes) =>
        BoundedFile.ReadAllText(Find(path) ?? throw new FileNotFoundException($"{path} is not in the content.", path), maxBytes);

    /// <summary>The level list: the top root's (a pack lists its own levels), read once.</summary>
    /// <exception cref="LevelFormatException">It cannot be read or is malformed.</exception>
    public LevelList Levels => _levels.Value;

    /// <summary>
    /// The full path of a level's map, in the folder of the list that names it: a pack's level is never the
    /// shipped map of the same name. Null when the list names no map or the map is not there.
    /// </summary>
    public string? MapOf(LevelInfo level)
    {
        if (level.Map == null) return null;
        string full = ContentPath.Resolve(LevelsRoot, LevelsRoot, LevelFiles.Map(level), "content", "map");
        return File.Exists(full) ? full : null;
    }

    /// <summary>The root whose level list is played.</summary>
    public string LevelsRoot => RootOf(Require(LevelFiles.List));

    /// <summary>The parsed atlas index.</summary>
    public (Sprite[] Sprites, SpriteAnimation[] Animations) Atlas => _atlas.Value;

    public SoundBank Sounds { get; }

    /// <summary>The sky gradient of each backdrop set, from backdrops/worlds.json.</summary>
    internal Dictionary<string, (Color Top, Color Bottom)> SkyColours => _skies.Value;

    /// <summary>Reads a level's map found in the content: its tilesets are found over the stack, its images named inside it.</summary>
    /// <exception cref="LevelFormatException">The map cannot be read or used.</exception>
    public TiledMap LoadMap(string fullPath) => TiledMap.Load(fullPath, RootOf(fullPath), Find);

    /// <summary>The highest root's list: a pack's own (1 or more levels), else the shipped one (every level of the game).</summary>
    private LevelList LoadLevels()
    {
        string path = Require(LevelFiles.List);
        return LevelList.Load(path, pack: RootOf(path) != Roots[0]);
    }

    private Dictionary<string, (Color, Color)> ReadSkyColours()
    {
        var result = new Dictionary<string, (Color, Color)>(StringComparer.Ordinal);
        if (Find("backdrops/worlds.json") is not { } path) return result;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, MaxDataBytes));
            foreach (var w in doc.RootElement.EnumerateObject())
            {
                if (w.Value.ValueKind != JsonValueKind.Object) continue;
                string top = w.Value.TryGetProperty("top", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
                string bottom = w.Value.TryGetProperty("bottom", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() ?? "" : "";
                if (MapText.TryParseColor(top, out var tc) && MapText.TryParseColor(bottom, out var bc))
                    result[w.Name] = (tc, bc);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            SceneRuntime.Current?.Log.Warning($"worlds.json: {ex.Message}; the skies keep their default colours.");
        }
        return result;
    }
}

/// <summary>Where the level files sit inside the content.</summary>
public static class LevelFiles
{
    public const string Folder = "levels";
    public const string List = Folder + "/" + LevelList.FileName;

    public static string Map(LevelInfo level) => $"{Folder}/{level.Map}";
    public static string Layout(LevelInfo level) => $"{Folder}/{level.Layout}";
}

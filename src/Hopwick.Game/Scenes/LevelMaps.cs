using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Scenes;

/// <summary>Makes a level's map from its layout, with the tileset its entry in the level list names.</summary>
public static class LevelMaps
{
    /// <summary>The classes an object line may name: every registered template and the region classes.</summary>
    public static IReadOnlySet<string> KnownClasses()
    {
        // A registry of its own: the generator runs without a scene runtime.
        var registry = new TemplateRegistry();
        LevelScene.RegisterTemplates(registry);
        return registry.Names.ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Where the level's layout is in the content's top root (a pack's own folder, or the shipped assets).</summary>
    public static string LayoutPath(LevelInfo level, GameContent content) => Path.Combine(content.Top, LevelFiles.Folder, level.Layout);

    /// <summary>The level's map made from its layout, and where it goes: beside the layout.</summary>
    /// <exception cref="LevelFormatException">The level has no map in the list, no layout, a malformed one, or one the game would refuse.</exception>
    public static (string MapPath, string Json) Generate(LevelInfo level, GameContent content, IReadOnlySet<string>? knownClasses = null)
    {
        if (level.Map == null) throw new LevelFormatException($"{LevelList.FileName}: level {level.Number} names no map; add \"map\": \"level{level.Number:00}.tmj\".");
        string layoutPath = LayoutPath(level, content);
        if (!File.Exists(layoutPath))
            throw new LevelFormatException($"{level.Layout}: not found (levels/{level.Layout}); without a layout, level {level.Number}'s map (levels/{level.Map}) is its own source and is edited in the map editor.");
        string text;
        try { text = BoundedFile.ReadAllText(layoutPath, TiledMap.MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{level.Layout}: cannot be read: {ex.Message}", ex);
        }
        var layout = LevelLayout.Parse(text, level.Layout, knownClasses ?? KnownClasses());
        string json = layout.ToTiledJson(level.Tileset);
        Check(layout, json, level.Map, content);
        return (Path.Combine(content.Top, LevelFiles.Folder, level.Map), json);
    }

    /// <summary>
    /// Builds the map as the game would, so the generator refuses exactly what the loader refuses (a property
    /// no component of the template has, a value of the wrong type, a size past its bound), at the layout's line.
    /// </summary>
    /// <exception cref="LevelFormatException">The message names the layout's file and the object's line.</exception>
    public static void Check(LevelLayout layout, string json, string mapName, GameContent content)
    {
        var runtime = new SceneRuntime();
        GameContent.Use(runtime, content);
        try { LevelLoader.Build(runtime, TiledMap.Parse(json, mapName, Path.Combine(content.Top, LevelFiles.Folder), content.Top, content.Find)); }
        catch (LevelFormatException ex)
        {
            int line = layout.LineOfObject(ex.ObjectId);
            throw new LevelFormatException(line > 0 ? $"{layout.FileName}:{line}: {ex.Detail}" : $"{layout.FileName}: {ex.Detail}", ex);
        }
    }
}

using Hopwick.Game.Scenes;

namespace Hopwick.Game.Content.Levels;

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

    public static string LayoutPath(LevelInfo level, string assetsRoot) => Path.Combine(assetsRoot, "levels", level.Layout);

    /// <exception cref="LevelFormatException">The level has no map in the list, no layout, or a malformed one.</exception>
    public static (string MapPath, string Json) Generate(LevelInfo level, string assetsRoot, IReadOnlySet<string>? knownClasses = null)
    {
        if (level.Map == null) throw new LevelFormatException($"{LevelList.FileName}: level {level.Number} names no map; add \"map\": \"level{level.Number:00}.tmj\".");
        string layoutPath = LayoutPath(level, assetsRoot);
        if (!File.Exists(layoutPath)) throw new LevelFormatException($"{level.Layout}: not found (levels/{level.Layout}); level {level.Number}'s map is made from it.");
        var layout = LevelLayout.Parse(File.ReadAllText(layoutPath), level.Layout, knownClasses ?? KnownClasses());
        return (Path.Combine(assetsRoot, "levels", level.Map), layout.ToTiledJson(level.Tileset));
    }
}

using System.Text;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;

namespace Hopwick.Game.Content.Generation;

/// <summary>One generated asset: an image or a text, at a path relative to the assets folder.</summary>
public sealed record GeneratedAsset(string Path, Pixmap? Image, string? Text)
{
    public byte[] Bytes() => Image != null ? Image.ToPng() : Encoding.UTF8.GetBytes(Text!);
}

/// <summary>Everything the art pipeline draws, in a fixed order. The same code gives the same assets on every run.</summary>
public static class ContentGenerator
{
    public static IEnumerable<GeneratedAsset> All()
    {
        var (sprites, animations) = SpriteArt.Build();
        var (page, placed) = Atlas.Pack(sprites);
        yield return new("sprites/atlas.png", page, null);
        yield return new("sprites/atlas.json", null, Atlas.Index(placed, animations));
        yield return new("sprites/water.png", ObjectArt.WaterTexture(), null);

        // The level list names the tilesets and backdrop sets the game uses; each is drawn in its style.
        var list = GameContent.Current.Levels;
        foreach (var w in list.Tilesets.Select(WorldStyle.Named))
        {
            yield return new($"tiles/{w.Name}.png", TileArt.Build(w), null);
            yield return new($"tiles/{w.Name}.tsj", null, TileArt.Tileset(w));
        }
        var backdrops = list.BackdropSets.Select(WorldStyle.Named).ToList();
        foreach (var w in backdrops)
        {
            for (int layer = 0; layer < 4; layer++) yield return new($"backdrops/{w.Name}_{layer}.png", BackdropArt.Layer(w, layer), null);
            yield return new($"backdrops/{w.Name}_sky.png", BackdropArt.Sky(w), null);
        }
        var worlds = MapArt.Worlds();
        for (int i = 0; i < worlds.Count; i++) yield return new(MapArt.PicturePath(worlds[i]), MapArt.Landscape(worlds[i], i), null);
        yield return new("backdrops/worlds.json", null, SkyIndex(backdrops));

        foreach (var (name, face, scale, outline) in new[] { ("hopwick_small", "Hopwick Small", 1, false), ("hopwick_large", "Hopwick Large", 2, true) })
        {
            var (fnt, fontPage) = FontArt.Build(name, face, scale, outline);
            yield return new($"fonts/{name}.fnt", null, fnt);
            yield return new($"fonts/{name}.png", fontPage, null);
        }
        foreach (int size in IconArt.Sizes) yield return new(IconArt.PathOf(size), IconArt.Draw(size), null);
    }

    /// <summary>The sky gradient of each backdrop set.</summary>
    private static string SkyIndex(IEnumerable<WorldStyle> sets)
    {
        static string Hex(uint c) => $"#{c & 0xFFFFFF:x6}";
        var lines = sets.Select(w => $"  \"{w.Name}\": {{\"top\": \"{Hex(w.SkyTop)}\", \"bottom\": \"{Hex(w.SkyBottom)}\"}}");
        return "{\n" + string.Join(",\n", lines) + "\n}\n";
    }

    /// <summary>Writes every asset under the given assets folder; returns how many files changed.</summary>
    public static int WriteAll(string assetsRoot, TextWriter? log = null)
    {
        int changed = 0;
        foreach (var a in All())
        {
            var path = Path.Combine(assetsRoot, a.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = a.Bytes();
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
            changed++;
            log?.WriteLine($"wrote {a.Path}");
        }
        return changed;
    }
}

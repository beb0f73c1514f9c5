using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;

namespace Hopwick.Game.Tests;

/// <summary>The level docs' examples are maps the game loads, and they cover every kind of object it places.</summary>
public class LevelDocsTests
{
    private static string Docs()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string readme = Path.Combine(dir.FullName, "tools", "levels", "README.md");
            if (File.Exists(readme)) return File.ReadAllText(readme);
        }
        throw new FileNotFoundException("tools/levels/README.md was not found above the tests.");
    }

    /// <summary>The indented lines of the code block under a heading.</summary>
    private static List<string> Block(string docs, string heading)
    {
        var lines = docs.Replace("\r", "").Split('\n');
        int at = Array.IndexOf(lines, heading);
        Assert.True(at >= 0, $"the level docs have no '{heading}'");
        return lines.Skip(at + 1).SkipWhile(l => !l.StartsWith("    ", StringComparison.Ordinal))
            .TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
    }

    [Fact]
    public void The_example_of_every_object_kind_makes_a_map_the_game_loads()
    {
        var examples = Block(Docs(), "### Every object kind");
        var text = new System.Text.StringBuilder("[level]\nplayer: 1 12\n[layout]\n");
        // A block on the top row holds the sky rows in place (blank rows right after [layout] are spacing).
        for (int r = 0; r < 16; r++) text.Append(r >= 13 ? new string('#', 48) : r == 0 ? "H" : "").Append('\n');
        text.Append("[objects]\n").AppendJoin('\n', examples).Append('\n');

        var known = LevelMaps.KnownClasses();
        var layout = LevelLayout.Parse(text.ToString(), "examples.txt", known);
        LevelMaps.Check(layout, layout.ToTiledJson("meadow"), "examples.tmj", GameContent.Shipped);

        // Every kind a map may name, but the player and his shots, which the level places itself.
        var shown = layout.Objects.Select(o => o.Template).ToHashSet();
        var missing = known.Where(k => k is not ("Player" or "Fireball") && !shown.Contains(k)).ToList();
        Assert.True(missing.Count == 0, $"the level docs show no line of: {string.Join(", ", missing)}");
    }
}

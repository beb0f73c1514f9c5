/*
 * Checks how the texture cache turns an art name into a file path. Two caches, one over a
 * temporary pack with a single picture and one over the shipped content, are asked for names, and
 * an unknown or outside name must give an empty string.
 */
using Hopwick.Desktop.Rendering;
using Hopwick.Game.Content;

namespace Hopwick.Desktop.Tests;

/// <summary>The window finds art through the game's content: a pack's picture in front of the shipped one, nothing outside.</summary>
public class TextureLookupTests
{
    [Fact]
    public void A_packs_picture_stands_in_front_and_a_name_out_of_the_content_is_missing()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "levels"));
        File.WriteAllText(Path.Combine(dir.Path, "levels", "levels.json"), "{}");
        Directory.CreateDirectory(Path.Combine(dir.Path, "tiles"));
        // Two bytes are no whole picture, but enough here, as only paths are resolved.
        File.WriteAllBytes(Path.Combine(dir.Path, "tiles", "meadow.png"), [0x89, 0x50]);
        using var pack = new TextureCache(GameContent.WithPack(dir.Path), _ => { });
        using var shipped = new TextureCache(GameContent.Shipped, _ => { });

        Assert.Equal(Path.Combine(dir.Path, "tiles", "meadow.png"), pack.Resolve("tiles/meadow.png"));
        // The ending .png may be left out.
        Assert.Equal(shipped.Resolve("sprites/atlas.png"), pack.Resolve("sprites/atlas"));
        Assert.True(File.Exists(shipped.Resolve("tiles/meadow.png")));
        Assert.Equal("", pack.Resolve("../../../etc/passwd"));
        Assert.Equal("", pack.Resolve("/etc/passwd"));
        Assert.Equal("", pack.Resolve("tiles/nowhere.png"));
    }
}

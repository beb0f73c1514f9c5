/*
 * Arranges sprites in rows on a square page, copies their pixels there, and writes the JSON index
 * that ContentLoader.ParseAtlas reads back. Pack returns the page with its placements, and Index
 * must be given those same placements, or the rectangles won't match the picture.
 */
using System.Globalization;
using System.Text;

namespace Hopwick.Game.Content.Generation;

/// <summary>Packs sprites into one power-of-two page with a pixel of padding, and writes its index.</summary>
public static class Atlas
{
    public sealed record Placement(SpriteImage Sprite, int X, int Y);

    public static (Pixmap Page, List<Placement> Placed) Pack(IReadOnlyList<SpriteImage> sprites)
    {
        // Tallest first, then by name, so the layout never depends on drawing order.
        var order = sprites.OrderByDescending(s => s.Image.Height).ThenByDescending(s => s.Image.Width).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        // A size that cannot hold every sprite is dropped whole and the next tried: 64, 128, 256.
        // An empty list gives a blank 64-pixel page.
        for (int size = 64; ; size *= 2)
        {
            var placed = TryShelves(order, size);
            if (placed == null) continue;
            var page = new Pixmap(size, size);
            foreach (var p in placed) page.Blit(p.Sprite.Image, p.X, p.Y);
            return (page, placed);
        }
    }

    /// <summary>
    /// Fills rows left to right, each as high as its tallest sprite. With size 64, three sprites 30
    /// wide and 20 high land at (1,1), (32,1) and, since 63 + 30 + 1 exceeds 64, (1,22).
    /// </summary>
    private static List<Placement>? TryShelves(List<SpriteImage> order, int size)
    {
        const int pad = 1;
        var placed = new List<Placement>();
        int x = pad, y = pad, shelf = 0;
        foreach (var s in order)
        {
            int w = s.Image.Width, h = s.Image.Height;
            if (x + w + pad > size) { x = pad; y += shelf + pad; shelf = 0; }
            // The second test catches a sprite too wide even for an empty row, which starting a
            // new row cannot help.
            if (y + h + pad > size || w + 2 * pad > size) return null;
            placed.Add(new(s, x, y));
            x += w + pad;
            shelf = Math.Max(shelf, h);
        }
        return placed;
    }

    /// <summary>The index: sprite rectangles in page pixels (top-left origin) with pivots, and the frame animations.</summary>
    public static string Index(List<Placement> placed, IReadOnlyList<AnimationDef> animations)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"texture\": \"sprites/atlas.png\",\n  \"pixelsPerUnit\": 16,\n  \"sprites\": [\n");
        var byName = placed.OrderBy(p => p.Sprite.Name, StringComparer.Ordinal).ToList();
        for (int i = 0; i < byName.Count; i++)
        {
            var p = byName[i];
            sb.Append(CultureInfo.InvariantCulture, $"    {{\"name\":\"{p.Sprite.Name}\",\"x\":{p.X},\"y\":{p.Y},\"w\":{p.Sprite.Image.Width},\"h\":{p.Sprite.Image.Height},\"pivotX\":{F(p.Sprite.PivotX)},\"pivotY\":{F(p.Sprite.PivotY)}}}");
            sb.Append(i + 1 < byName.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n  \"animations\": [\n");
        for (int i = 0; i < animations.Count; i++)
        {
            var a = animations[i];
            sb.Append(CultureInfo.InvariantCulture, $"    {{\"name\":\"{a.Name}\",\"frames\":[{string.Join(",", a.Frames.Select(f => $"\"{f}\""))}],\"fps\":{F(a.Fps)},\"loop\":{(a.Loop ? "true" : "false")}}}");
            sb.Append(i + 1 < animations.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Keeps at most three decimals and always a point, as JSON needs whatever the machine's
    /// culture: 0.5 gives "0.5", 8 gives "8".
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

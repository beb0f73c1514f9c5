/*
 * Draws a world's tiles pixel by pixel in the colours of its WorldStyle, and writes the JSON that
 * describes the sheet. Build asks Tile for index 0 to 31 in turn and copies each picture into its
 * place. Tile sends ground indices to Ground, or to CastleArt for masonry worlds, and the rest to
 * a drawing method for each motif. Those methods paint in layers, so later calls cover earlier
 * ones and their order matters. Nothing is remembered between calls, and the speckles come from
 * Hash.
 */
using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

/// <summary>One world's tileset: 8 columns of 16×16 tiles in the shared layout (terrain, blocks, ledges, decoration, water, lava).</summary>
public static class TileArt
{
    public const int Columns = 8, Rows = 4, Size = 16, Count = Columns * Rows;

    public static Pixmap Build(WorldStyle w)
    {
        var sheet = new Pixmap(Columns * Size, Rows * Size);
        // Tiles run left to right, then down: index 26 lands in column 2 of row 3, at pixel (32,
        // 48).
        for (int i = 0; i < Count; i++) sheet.Blit(Tile(w, i), (i % Columns) * Size, (i / Columns) * Size);
        return sheet;
    }

    /// <summary>A small fixed hash: the same speckles on every run.</summary>
    public static uint Hash(int x, int y, int seed)
    {
        // The products can overflow int; unchecked keeps the wrap-around even in a build that
        // checks arithmetic, where they would throw instead.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>
    /// The name goes in unescaped, so it must hold no quote or backslash, and the sheet has to be
    /// saved as Name.png beside this JSON.
    /// </summary>
    public static string Tileset(WorldStyle w) =>
        "{\n" +
        "  \"type\": \"tileset\",\n" +
        $"  \"name\": \"{w.Name}\",\n" +
        $"  \"image\": \"{w.Name}.png\",\n" +
        $"  \"imagewidth\": {Columns * Size},\n  \"imageheight\": {Rows * Size},\n" +
        $"  \"tilewidth\": {Size},\n  \"tileheight\": {Size},\n" +
        $"  \"columns\": {Columns},\n  \"tilecount\": {Count},\n" +
        "  \"margin\": 0,\n  \"spacing\": 0,\n" +
        "  \"tiledversion\": \"1.10.2\",\n  \"version\": \"1.10\"\n" +
        "}\n";

    /// <summary>The ground tiles by index: which of their sides are open (the top carries the surface).</summary>
    private static readonly Dictionary<int, (bool Top, bool Left, bool Right, bool Bottom)> GroundShapes = new()
    {
        [0] = (true, true, false, false), [1] = (true, false, false, false), [2] = (true, false, true, false), [3] = (true, true, true, false),
        [4] = (false, true, false, false), [5] = (false, false, false, false), [6] = (false, false, true, false), [7] = (false, true, true, false),
        [10] = (false, true, false, true), [11] = (false, false, false, true), [12] = (false, false, true, true),
    };

    /// <summary>
    /// Ground indices are settled first and the switch covers the others up to 31, so the three
    /// groups of cases must not overlap.
    /// </summary>
    private static Pixmap Tile(WorldStyle w, int index)
    {
        var t = new Pixmap(Size, Size);
        if (GroundShapes.TryGetValue(index, out var g))
        {
            if (w.Masonry) CastleArt.Stone(t, w, g.Top, g.Left, g.Right, g.Bottom);
            else Ground(t, w, g.Top, g.Left, g.Right, g.Bottom);
            return t;
        }
        // When CastleArt.Tile returns false, the shared drawing below is used, so a castle need
        // not supply the whole set.
        if (w.Masonry && CastleArt.Tile(t, w, index)) return t;
        switch (index)
        {
            case 8: StepBlock(t, w); break;
            case 9: HardBlock(t, w); break;
            case 13: Ledge(t, w, true, false); break;
            case 14: Ledge(t, w, false, false); break;
            case 15: Ledge(t, w, false, true); break;
            case 16: Bush(t, w, -1); break;
            case 17: Bush(t, w, 0); break;
            case 18: Bush(t, w, 1); break;
            case 19: Flower(t, w); break;
            case 20: TallGrass(t, w); break;
            case 21: Fence(t, w); break;
            case 22: Sign(t, w); break;
            case 23: SmallRock(t, w); break;
            case 24: TreeTop(t, w); break;
            case 25: Trunk(t, w); break;
            case 26: Liquid(t, w, Blue1, Blue2, Blue3, true); break;
            case 27: Liquid(t, w, Blue1, Blue2, Blue3, false); break;
            case 28: Plank(t, w); break;
            case 29: Liquid(t, w, Red1, Lava, Gold2, true); break;
            case 30: Liquid(t, w, Red1, Lava, Gold2, false); break;
            case 31: Chain(t); break;
        }
        return t;
    }

    /// <summary>
    /// Fills rows y0 up to but not including y1. Of the 64 hash remainders, 0 to 2 give dark, 3 to
    /// 5 light, 6 a speck and the other 57 the middle tone. A pebble is left out unless both its
    /// rows fit: with y1 = 11, the one at row 13 is dropped.
    /// </summary>
    private static void Body(Pixmap t, WorldStyle w, int y0, int y1, int seed)
    {
        uint dark = w.Ground[0], mid = w.Ground[1], light = w.Ground[2], speck = w.Ground[3];
        for (int y = y0; y < y1; y++) for (int x = 0; x < Size; x++)
        {
            uint h = Hash(x, y, w.Seed + seed) % 64;
            t[x, y] = h < 3 ? dark : h < 6 ? light : h == 6 ? speck : mid;
        }
        // Buried pebbles give the earth some shape at a distance.
        foreach (var (px, py) in new[] { (3, 9), (11, 13), (12, 5) })
            if (py >= y0 && py + 1 < y1) { t[px, py] = light; t[px + 1, py] = light; t[px, py + 1] = dark; t[px + 1, py + 1] = dark; }
    }

    private static void Ground(Pixmap t, WorldStyle w, bool top, bool left, bool right, bool bottom)
    {
        Body(t, w, 0, Size, 0);
        if (top) Surface(t, w, left, right);
        uint edge = w.Ground[0];
        // Surface has already drawn the corner above row 5; starting at 0 would paint earth
        // colours over it.
        int from = top ? 5 : 0;
        if (left) for (int y = from; y < Size; y++) { t[0, y] = edge; t[1, y] = w.Ground[1]; }
        if (right) for (int y = from; y < Size; y++) { t[15, y] = edge; t[14, y] = w.Ground[1]; }
        // The dark pixel at (1, 14) or (14, 14) carries the outline round the corner pixel that
        // the next lines empty.
        if (bottom) { for (int x = 0; x < Size; x++) { t[x, 15] = edge; t[x, 14] = w.Ground[1]; } if (left) t[1, 14] = edge; if (right) t[14, 14] = edge; }
        if (bottom && left) { t[0, 15] = 0; }
        if (bottom && right) { t[15, 15] = 0; }
    }

    private static void Surface(Pixmap t, WorldStyle w, bool left, bool right)
    {
        uint dark = w.Top[0], mid = w.Top[1], light = w.Top[2], hi = w.Top[3];
        // A grass cap with a scalloped lower edge: 4 to 6 pixels deep, repeating every 16 pixels.
        int[] depth = { 5, 5, 6, 6, 5, 4, 4, 5, 6, 6, 6, 5, 4, 4, 5, 5 };
        // Each column is a highlight, a light pixel, then the middle tone down to its depth,
        // closed by a dark pixel: column 2 has depth 6, so row 6 is dark. About one column in five
        // gets an extra light pixel in row 2.
        for (int x = 0; x < Size; x++)
        {
            int d = depth[x];
            for (int y = 0; y < d; y++) t[x, y] = y == 0 ? hi : y == 1 ? light : mid;
            t[x, d] = dark;
            if (Hash(x, 0, w.Seed) % 5 == 0) t[x, 2] = light;
        }
        // (0, 0) is emptied last, since the loop before it paints the outline from row 0; that
        // rounds the corner.
        if (left) { for (int y = 0; y < 7; y++) t[0, y] = dark; t[1, 0] = light; t[0, 0] = 0; }
        if (right) { for (int y = 0; y < 7; y++) t[15, y] = dark; t[14, 0] = light; t[15, 0] = 0; }
    }

    private static void Ledge(Pixmap t, WorldStyle w, bool left, bool right)
    {
        Body(t, w, 0, 11, 5);
        Surface(t, w, left, right);
        for (int x = 0; x < Size; x++) { t[x, 10] = w.Ground[0]; t[x, 9] = w.Ground[1]; }
        // Roots hanging under a floating ledge.
        if (!left && !right) { t[4, 11] = w.Ground[0]; t[4, 12] = w.Ground[0]; t[11, 11] = w.Ground[0]; }
        // Surface outlines the open end down to row 6; rows 7 to 9 carry it on in earth colour to
        // the emptied corner.
        if (left) { t[0, 10] = 0; t[0, 9] = w.Ground[0]; t[1, 10] = w.Ground[0]; for (int y = 7; y < 10; y++) t[0, y] = w.Ground[0]; }
        if (right) { t[15, 10] = 0; t[15, 9] = w.Ground[0]; t[14, 10] = w.Ground[0]; for (int y = 7; y < 10; y++) t[15, y] = w.Ground[0]; }
    }

    /// <summary>
    /// Light above and left with dark below and right raises the block; the inner square swaps the
    /// two, so it looks sunken.
    /// </summary>
    private static void StepBlock(Pixmap t, WorldStyle w)
    {
        uint d = w.Block[0], m = w.Block[1], l = w.Block[2];
        t.Fill(0, 0, 16, 16, m);
        for (int i = 0; i < 16; i++) { t[i, 0] = l; t[0, i] = l; t[i, 15] = d; t[15, i] = d; }
        for (int i = 1; i < 15; i++) { t[i, 1] = l; t[1, i] = l; t[i, 14] = d; t[14, i] = d; }
        t.Fill(4, 4, 8, 8, m);
        for (int i = 4; i < 12; i++) { t[i, 4] = d; t[4, i] = d; t[i, 11] = l; t[11, i] = l; }
    }

    private static void HardBlock(Pixmap t, WorldStyle w)
    {
        uint d = w.Block[0], m = w.Block[1], l = w.Block[2];
        t.Fill(0, 0, 16, 16, d);
        t.Fill(1, 1, 14, 14, m);
        t.Fill(1, 1, 14, 1, l); t.Fill(1, 1, 1, 14, l);
        t.Polygon(l, (3, 3), (8, 3), (3, 8));
        t.Polygon(d, (13, 13), (8, 13), (13, 8));
        foreach (var (x, y) in new[] { (3, 12), (12, 3) }) { t[x, y] = Ink; }
    }

    /// <summary>
    /// side is -1 for the left end, 0 for the middle and 1 for the right end. An end's ellipse is
    /// centred near the edge that meets the next piece (x = 14 for the left end), so the leaves run
    /// off that edge and join.
    /// </summary>
    private static void Bush(Pixmap t, WorldStyle w, int side)
    {
        uint d = w.Foliage[0], m = w.Foliage[1], l = w.Foliage[2];
        float cx = side < 0 ? 14 : side > 0 ? 2 : 8;
        if (side == 0) { t.Ellipse(3, 11, 6, 6, Shade); t.Ellipse(13, 11, 6, 6, Shade); t.Ellipse(8, 9, 6, 7, Shade); }
        else t.Ellipse(cx, 11, 9, 7, Shade);
        t.Fill(0, 15, 16, 1, d);
        // Darkens filled pixels whose outer neighbour is empty. It never fills or empties a pixel,
        // so working in place does not disturb later tests.
        if (side < 0) for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) if (t[x, y] != 0 && t[x - 1, y] == 0 && x > 0) t[x, y] = d;
        if (side > 0) for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) if (t[x, y] != 0 && t[x + 1, y] == 0 && x < 15) t[x, y] = d;
        for (int x = 0; x < 16; x++) for (int y = 0; y < 16; y++) if (t[x, y] != 0) { if (x == 0 && side < 0) { } break; }
        // The base row was filled right across; where the leaves do not reach row 14 it would
        // stick out, so the outer five columns are cleared there.
        for (int x = 0; x < 16; x++) { if (side < 0 && x < 5 && t[x, 15] != 0 && t[x, 14] == 0) t[x, 15] = 0; if (side > 0 && x > 10 && t[x, 15] != 0 && t[x, 14] == 0) t[x, 15] = 0; }
        // The order of the tests matters: upper left is light first, then the bottom dark. Offsets
        // of (-0.5, -0.4) sum to -0.9, below -0.7, and give light.
        uint Shade(float dx, float dy) => dx + dy < -0.7f ? l : dy > 0.55f ? d : Hash((int)(dx * 9), (int)(dy * 9), 3) % 7 == 0 ? l : m;
    }

    private static void Flower(Pixmap t, WorldStyle w)
    {
        t.Fill(7, 8, 1, 8, w.Foliage[1]);
        t[6, 12] = w.Foliage[2]; t[5, 11] = w.Foliage[2]; t[8, 13] = w.Foliage[2]; t[9, 12] = w.Foliage[2];
        t[7, 5] = w.Flower; t[6, 6] = w.Flower; t[8, 6] = w.Flower; t[7, 7] = w.Flower; t[7, 6] = Gold2;
        t[11, 10] = w.Flower; t[10, 11] = w.Flower; t[12, 11] = w.Flower; t[11, 12] = w.Flower; t[11, 11] = Cream;
        t.Fill(11, 13, 1, 3, w.Foliage[1]);
    }

    private static void TallGrass(Pixmap t, WorldStyle w)
    {
        int[] xs = { 2, 4, 5, 7, 9, 10, 12, 13 };
        int[] hs = { 6, 9, 5, 10, 7, 11, 6, 8 };
        // The top two pixels of a blade lean one column, left for even i and right for odd, and
        // the top three are lighter: blade 1 (x = 4, height 9) fills rows 7 to 15, with rows 7 and
        // 8 in column 5.
        for (int i = 0; i < xs.Length; i++)
            for (int y = 16 - hs[i]; y < 16; y++) t[xs[i] + (y < 16 - hs[i] + 2 ? (i % 2 == 0 ? -1 : 1) : 0), y] = y < 16 - hs[i] + 3 ? w.Top[2] : w.Top[1];
        t.Fill(1, 15, 14, 1, w.Top[0]);
    }

    private static void Fence(Pixmap t, WorldStyle w)
    {
        uint d = w.Wood[0], m = w.Wood[1], l = w.Wood[2];
        foreach (var x in new[] { 2, 11 }) { t.Fill(x, 4, 3, 12, m); t.Fill(x, 4, 1, 12, l); t[x + 1, 3] = m; t.Fill(x + 2, 5, 1, 11, d); }
        // The rails come after the posts so they pass in front, and span the full width so
        // neighbouring fence tiles join.
        foreach (var y in new[] { 6, 11 }) { t.Fill(0, y, 16, 2, m); t.Fill(0, y, 16, 1, l); t.Fill(0, y + 2, 16, 1, d); }
    }

    private static void Sign(Pixmap t, WorldStyle w)
    {
        uint d = w.Wood[0], m = w.Wood[1], l = w.Wood[2];
        t.Fill(7, 9, 2, 7, m); t.Fill(9, 9, 1, 7, d);
        t.Fill(2, 2, 12, 7, m); t.Fill(2, 2, 12, 1, l); t.Fill(2, 8, 12, 1, d);
        t.Fill(1, 3, 1, 5, d); t.Fill(14, 3, 1, 5, d);
        // arrow to the right
        t.Fill(4, 5, 5, 1, Ink); t[9, 5] = Ink; t[8, 4] = Ink; t[8, 6] = Ink; t[7, 3] = Ink; t[7, 7] = Ink;
    }

    private static void SmallRock(Pixmap t, WorldStyle w)
    {
        t.Ellipse(8, 13, 5, 3.5f, (dx, dy) => dx + dy < -0.6f ? w.Block[2] : dy > 0.4f ? w.Block[0] : w.Block[1]);
        t.Ellipse(12.5f, 14.5f, 2, 1.5f, w.Block[1]);
        t.Fill(2, 15, 13, 1, w.Block[0]);
    }

    private static void TreeTop(Pixmap t, WorldStyle w)
    {
        uint d = w.Foliage[0], m = w.Foliage[1], l = w.Foliage[2];
        // A round canopy, drawn with a few spots like a big mushroom cap; its stalk is tile 25 below.
        t.Ellipse(8, 8, 7.5f, 7.5f, (dx, dy) => dx + dy < -0.8f ? l : dy > 0.6f ? d : m);
        foreach (var (x, y) in new[] { (4, 5), (10, 4), (9, 9), (5, 10) }) { t[x, y] = l; t[x + 1, y] = l; t[x, y + 1] = l; }
        t.Fill(6, 15, 4, 1, d);
    }

    private static void Trunk(Pixmap t, WorldStyle w)
    {
        uint d = w.Wood[0], m = w.Wood[1], l = w.Wood[2];
        t.Fill(5, 0, 6, 16, m); t.Fill(5, 0, 1, 16, d); t.Fill(10, 0, 1, 16, d); t.Fill(6, 0, 1, 16, l);
        t[8, 4] = d; t[8, 5] = d; t[7, 10] = d; t[9, 12] = d;
        t.Fill(3, 15, 10, 1, d); t[4, 14] = m; t[11, 14] = m;
    }

    private static void Liquid(Pixmap t, WorldStyle w, uint deep, uint mid, uint light, bool surface)
    {
        // Halving x makes the glints two pixels wide; about one pair in 29 is light.
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++)
            t[x, y] = (Hash(x / 2, y, 9) % 29 == 0) ? light : ((x + y * 3) % 16 == 0 ? mid : mid);
        for (int y = 8; y < 16; y++) for (int x = 0; x < 16; x++) if ((x + y) % 7 == 0 && y % 3 == 0) t[x, y] = deep;
        if (surface)
        {
            // Columns 4 to 7 and 12 to 15 sit one row lower with the row above emptied; the wave
            // repeats every 8 pixels, so it meets the next tile in step.
            for (int x = 0; x < 16; x++) { int wave = (x % 8) < 4 ? 0 : 1; t[x, wave] = light; t[x, wave + 1] = light; for (int y = 0; y < wave; y++) t[x, y] = 0; }
        }
    }

    private static void Plank(Pixmap t, WorldStyle w)
    {
        uint d = w.Wood[0], m = w.Wood[1], l = w.Wood[2];
        t.Fill(0, 0, 16, 5, m); t.Fill(0, 0, 16, 1, l); t.Fill(0, 5, 16, 1, d);
        t[7, 2] = d; t[15, 1] = d; t[15, 2] = d; t[15, 3] = d;
        t.Fill(2, 6, 2, 10, d); t.Fill(12, 6, 2, 10, d); t.Fill(2, 6, 1, 10, m); t.Fill(12, 6, 1, 10, m);
    }

    private static void Chain(Pixmap t)
    {
        // Two links eight rows apart repeat after 16 rows, so chain tiles can hang one under
        // another. The second ring covers the end of the first connector at row 8.
        for (int i = 0; i < 2; i++)
        {
            int y = i * 8;
            t.Fill(6, y, 4, 6, Stone1); t.Fill(7, y + 1, 2, 4, 0); t[6, y] = 0; t[9, y] = 0; t[6, y + 5] = 0; t[9, y + 5] = 0;
            t.Fill(7, y + 5, 2, 4, Stone2); t[7, y + 6] = Stone0;
        }
    }
}

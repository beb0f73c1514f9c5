using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

/// <summary>
/// The castle's own tiles in the shared layout: ground of laid stone, and in the decor places a castle's
/// furnishings — rubble for bushes, torches for flowers, cobwebs for grass, iron bars for fences, a banner
/// for the sign, a brazier on a pillar for the tree.
/// </summary>
internal static class CastleArt
{
    /// <summary>Draws decor or ledge tile <paramref name="index"/> of a masonry style, or returns false where the shared drawing serves.</summary>
    public static bool Tile(Pixmap t, WorldStyle w, int index)
    {
        switch (index)
        {
            case 13: Slab(t, w, true, false); break;
            case 14: Slab(t, w, false, false); break;
            case 15: Slab(t, w, false, true); break;
            case 16: Rubble(t, w, -1); break;
            case 17: Rubble(t, w, 0); break;
            case 18: Rubble(t, w, 1); break;
            case 19: Torch(t); break;
            case 20: Cobweb(t); break;
            case 21: Bars(t, w); break;
            case 22: Banner(t); break;
            case 24: Brazier(t, w); break;
            case 25: Pillar(t, w); break;
            default: return false;
        }
        return true;
    }

    /// <summary>Bricks 8×4 in running bond, joints of mortar; every tile joins its neighbours seamlessly.</summary>
    private static void Bricks(Pixmap t, WorldStyle w, int y0, int y1)
    {
        uint mortar = w.Ground[0], face = w.Ground[1], lit = w.Ground[2], speck = w.Ground[3];
        for (int y = y0; y < y1; y++)
        {
            int course = y / 4, offset = course % 2 * 4;
            for (int x = 0; x < 16; x++)
            {
                int bx = (x + offset) % 8, by = y % 4;
                // Each brick has a face of its own shade, a lit upper edge and the odd chip.
                uint brick = TileArt.Hash((x + offset) / 8, course, w.Seed) % 3 == 0 ? lit : face;
                t[x, y] = bx == 7 || by == 3 ? mortar
                    : by == 0 && bx < 6 ? Lighter(brick, lit, speck)
                    : TileArt.Hash(x, y, w.Seed + 1) % 23 == 0 ? mortar : brick;
            }
        }
    }

    private static uint Lighter(uint brick, uint lit, uint speck) => brick == lit ? speck : lit;

    public static void Stone(Pixmap t, WorldStyle w, bool top, bool left, bool right, bool bottom)
    {
        Bricks(t, w, 0, 16);
        uint edge = w.Ground[0];
        if (top) Cap(t, w, left, right);
        int from = top ? 4 : 0;
        if (left) for (int y = from; y < 16; y++) t[0, y] = edge;
        if (right) for (int y = from; y < 16; y++) t[15, y] = edge;
        if (bottom) for (int x = 0; x < 16; x++) t[x, 15] = edge;
    }

    /// <summary>A course of flagstones along the top, lit from above.</summary>
    private static void Cap(Pixmap t, WorldStyle w, bool left, bool right)
    {
        uint dark = w.Top[0], mid = w.Top[1], light = w.Top[2], hi = w.Top[3];
        for (int x = 0; x < 16; x++)
        {
            t[x, 0] = hi; t[x, 1] = light; t[x, 2] = mid; t[x, 3] = dark;
            if (x % 16 == 11) { t[x, 1] = dark; t[x, 2] = dark; }
        }
        if (left) { t[0, 0] = 0; for (int y = 1; y < 4; y++) t[0, y] = dark; }
        if (right) { t[15, 0] = 0; for (int y = 1; y < 4; y++) t[15, y] = dark; }
    }

    private static void Slab(Pixmap t, WorldStyle w, bool left, bool right)
    {
        Bricks(t, w, 4, 10);
        Cap(t, w, left, right);
        uint edge = w.Ground[0];
        for (int x = 0; x < 16; x++) t[x, 10] = edge;
        // A corbel under each end holds the slab to the wall.
        if (left) { t.Fill(0, 4, 1, 7, edge); t.Fill(2, 11, 4, 1, w.Ground[1]); t.Fill(3, 12, 2, 1, edge); }
        if (right) { t.Fill(15, 4, 1, 7, edge); t.Fill(10, 11, 4, 1, w.Ground[1]); t.Fill(11, 12, 2, 1, edge); }
    }

    private static void Rubble(Pixmap t, WorldStyle w, int side)
    {
        uint d = w.Block[0], m = w.Block[1], l = w.Block[2];
        uint Shade(float dx, float dy) => dx + dy < -0.6f ? l : dy > 0.4f ? d : m;
        var stones = side switch
        {
            < 0 => new[] { (12f, 12.5f, 4f, 3.5f), (7f, 14f, 3f, 2f), (14f, 9f, 2.5f, 2f) },
            > 0 => new[] { (4f, 12.5f, 4f, 3.5f), (9f, 14f, 3f, 2f), (2f, 9f, 2.5f, 2f) },
            _ => new[] { (4f, 12f, 4f, 4f), (11f, 12.5f, 5f, 3.5f), (8f, 8f, 3.5f, 3f), (1f, 14.5f, 2f, 1.5f) },
        };
        foreach (var (cx, cy, rx, ry) in stones) t.Ellipse(cx, cy, rx, ry, Shade);
    }

    private static void Flame(Pixmap t, int cx, int bottom, int height)
    {
        // A soft glow first, then the flame from red at its edge to white-gold at its heart.
        t.Ellipse(cx + 0.5f, bottom - height * 0.5f, height * 0.55f + 1.5f, height * 0.6f + 1.5f, A(0xffd84a, 60));
        t.Ellipse(cx + 0.5f, bottom - height * 0.45f, height * 0.38f, height * 0.55f, (dx, dy) =>
            dx * dx + dy * dy > 0.55f ? Red1 : dy < -0.2f && Math.Abs(dx) < 0.35f ? Cream : dy < 0.4f ? Gold2 : Red2);
        t[cx, bottom - height] = Red2;
    }

    private static void Torch(Pixmap t)
    {
        Flame(t, 7, 8, 6);
        t.Fill(7, 8, 2, 6, Brown1); t.Fill(7, 8, 1, 6, Brown2);
        // The iron bracket that holds it to the wall.
        t.Fill(5, 12, 6, 1, Stone0); t.Fill(5, 11, 1, 2, Stone0); t.Fill(10, 11, 1, 2, Stone0); t.Fill(7, 13, 2, 3, Stone0);
        t[7, 13] = Stone1;
    }

    private static void Cobweb(Pixmap t)
    {
        uint silk = A(0xf4f1e8, 140);
        // Threads from the top corner, and arcs across them.
        t.Line(0, 0, 15, 4, silk); t.Line(0, 0, 11, 11, silk); t.Line(0, 0, 4, 15, silk);
        foreach (int r in new[] { 5, 9, 13 })
            for (int a = 0; a <= 12; a++)
            {
                float ang = a / 12f * MathF.PI / 2f;
                t[(int)(MathF.Cos(ang) * r), (int)(MathF.Sin(ang) * r)] = silk;
            }
    }

    private static void Bars(Pixmap t, WorldStyle w)
    {
        uint d = w.Block[0], m = w.Block[1], l = w.Block[2];
        foreach (int x in new[] { 1, 5, 9, 13 })
        {
            t.Fill(x, 3, 2, 13, m); t.Fill(x, 3, 1, 13, l);
            t[x, 2] = m; t[x + 1, 2] = m; t[x, 1] = l;
        }
        t.Fill(0, 6, 16, 2, d); t.Fill(0, 6, 16, 1, m);
        t.Fill(0, 13, 16, 2, d); t.Fill(0, 13, 16, 1, m);
    }

    private static void Banner(Pixmap t)
    {
        t.Fill(1, 1, 14, 1, Brown1); t[0, 1] = Gold1; t[15, 1] = Gold1;
        t.Fill(3, 2, 10, 10, Red0); t.Fill(4, 2, 8, 10, Red1);
        // A swallow-tailed hem, and a golden crown on the cloth.
        for (int i = 0; i < 3; i++) { t.Fill(3 + i, 12 + i, 5 - i * 2 + 2, 1, Red0); t.Fill(8 + i, 12 + i, 5 - i * 2, 1, Red0); }
        t.Fill(6, 7, 4, 2, Gold2); t[6, 6] = Gold2; t[8, 5] = Gold2; t[9, 6] = Gold2; t[7, 6] = Gold1;
    }

    private static void Brazier(Pixmap t, WorldStyle w)
    {
        Flame(t, 7, 10, 9);
        // The bowl, standing on the pillar below (tile 25).
        t.Fill(2, 10, 12, 2, w.Block[2]); t.Fill(3, 12, 10, 2, w.Block[1]); t.Fill(5, 14, 6, 2, w.Block[0]);
        t.Fill(2, 10, 12, 1, Gold1);
    }

    private static void Pillar(Pixmap t, WorldStyle w)
    {
        uint d = w.Block[0], m = w.Block[1], l = w.Block[2];
        t.Fill(4, 0, 8, 16, m);
        t.Fill(4, 0, 1, 16, d); t.Fill(11, 0, 1, 16, d);
        // Fluting: two lit grooves down the shaft.
        t.Fill(6, 0, 1, 16, l); t.Fill(9, 0, 1, 16, d);
        t.Fill(3, 14, 10, 2, d); t.Fill(3, 14, 10, 1, m);
    }

    // ---- the backdrop: a hall seen from inside ----

    private const int W = BackdropArt.Width, H = BackdropArt.Height;

    public static Pixmap Backdrop(WorldStyle w, int layer) => layer switch
    {
        0 => FarWall(w),
        1 => Pillars(w),
        2 => Chains(w),
        _ => GlowingFloor(w),
    };

    /// <summary>Layer 0: the hall's far wall in faint courses, with tall arched windows onto the glowing sky.</summary>
    private static Pixmap FarWall(WorldStyle w)
    {
        var p = new Pixmap(W, H);
        uint wall = w.Far[0], line = w.Far[1];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                p[x, y] = y % 10 == 9 || (x + (y / 10 % 2) * 10) % 20 == 19 && TileArt.Hash(x / 20, y / 10, w.Seed) % 3 == 0 ? line : wall;
        // Eight windows, one every 40 pixels: the picture repeats without a seam.
        for (int i = 0; i < 8; i++)
        {
            int cx = i * 40 + 20;
            p.Fill(cx - 7, 62, 14, 56, 0);
            for (int y = 55; y < 62; y++) for (int x = cx - 7; x < cx + 7; x++) if (MathF.Pow((x + 0.5f - cx) / 7f, 2) + MathF.Pow((y + 0.5f - 62) / 7f, 2) <= 1) p[x, y] = 0;
            p.Fill(cx - 8, 118, 16, 2, line);
            p.Fill(cx - 1, 62, 2, 56, line);
        }
        return p;
    }

    /// <summary>Layer 1: a colonnade, pillars joined by vaults under the ceiling.</summary>
    private static Pixmap Pillars(WorldStyle w)
    {
        var p = new Pixmap(W, H);
        uint body = w.Hills[0], edge = w.Hills[1];
        const int every = 80, width = 20;
        // One past each end, so a capital cut by the picture's edge comes back on the other side.
        for (int i = -1; i <= W / every; i++)
        {
            int x0 = i * every;
            p.Fill(x0, 0, width, H, body);
            p.Fill(x0, 0, 1, H, edge);
            p.Fill(x0 - 3, 30, width + 6, 4, body); p.Fill(x0 - 3, 30, width + 6, 1, edge);
            p.Fill(x0 - 3, H - 14, width + 6, 14, body); p.Fill(x0 - 3, H - 14, width + 6, 1, edge);
        }
        // The vault between two pillars: a band that curves down to each.
        for (int x = 0; x < W; x++)
        {
            float u = (x % every - width) / (float)(every - width);
            if (u < 0) continue;
            int depth = (int)(22 * (1 - MathF.Sin(u * MathF.PI)) + 6);
            for (int y = 0; y < depth; y++) p[x, y] = body;
            p[x, depth] = edge;
        }
        return p;
    }

    /// <summary>Layer 2: chains hanging from the dark, torches on brackets between them, and a low wall.</summary>
    private static Pixmap Chains(WorldStyle w)
    {
        var p = new Pixmap(W, H);
        uint dark = w.Near[0], mid = w.Near[1], iron = w.Near[2];
        for (int x = 0; x < W; x++)
        {
            float h = 150 + BackdropArt.Wave(x, W, w.Seed + 4, (4, 2));
            for (int y = (int)h; y < H; y++) p[x, y] = y < h + 2 ? mid : dark;
            // Battlements along the low wall's top.
            if (x % 16 < 8) for (int y = (int)h - 5; y < (int)h; y++) p[x, y] = dark;
        }
        for (int i = 0; i < 5; i++)
        {
            int cx = i * 64 + 14, length = 40 + (int)(TileArt.Hash(i, 1, w.Seed) % 60);
            for (int y = 0; y < length; y++)
                if (y % 6 < 4) { p[cx, y] = iron; p[cx + 2, y] = iron; if (y % 6 == 0 || y % 6 == 3) p[cx + 1, y] = iron; }
                else p[cx + 1, y] = mid;
            p.Ellipse(cx + 1, length + 3, 3, 3, iron);
            int tx = i * 64 + 46;
            p.Ellipse(tx + 0.5f, 100, 9, 9, A(0xff7e48, 40));
            p.Ellipse(tx + 0.5f, 100, 3, 5, (dx, dy) => dy < -0.1f && Math.Abs(dx) < 0.5f ? Gold2 : Red1);
            p.Fill(tx, 104, 2, 6, Brown1); p.Fill(tx - 2, 108, 6, 1, iron);
        }
        return p;
    }

    /// <summary>Layer 3: rubble along the bottom, lit from beneath by the glow of lava.</summary>
    private static Pixmap GlowingFloor(WorldStyle w)
    {
        var p = new Pixmap(W, H);
        uint dark = w.Front[0], glow = w.Front[1];
        for (int x = 0; x < W; x++)
        {
            float h = 166 + BackdropArt.Wave(x, W, w.Seed + 6, (8, 3), (20, 2), (32, 1.5f));
            for (int y = (int)h; y < H; y++) p[x, y] = y < h + 1 ? glow : dark;
            for (int y = H - 4; y < H; y++)
                if (TileArt.Hash(x, y, w.Seed) % (uint)(2 + (H - 1 - y) * 2) == 0) p[x, y] = y == H - 1 ? Lava : Red1;
        }
        return p;
    }
}

using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

/// <summary>
/// Four parallax layers per world and a drifting cloud texture. Every shape is periodic in the width
/// (whole numbers of sine periods, objects drawn wrapped), so each picture repeats with no seam.
/// </summary>
public static class BackdropArt
{
    public const int Width = 320, Height = 180, SkyWidth = 256, SkyHeight = 128;

    public static Pixmap Layer(WorldStyle w, int layer) => w.Shapes == NearShapes.Halls ? CastleArt.Backdrop(w, layer) : layer switch
    {
        0 => Far(w),
        1 => Hills(w),
        2 => Near(w),
        _ => Front(w),
    };

    internal static float Wave(float x, int width, int seed, params (int Periods, float Amp)[] terms)
    {
        float v = 0;
        for (int i = 0; i < terms.Length; i++)
        {
            float phase = (TileArt.Hash(i, seed, 7) % 1000) / 1000f * MathF.Tau;
            v += terms[i].Amp * MathF.Sin(MathF.Tau * terms[i].Periods * x / width + phase);
        }
        return v;
    }

    private static uint Mix(uint a, uint b, float t)
    {
        uint Ch(int s) => (uint)MathF.Round(((a >> s) & 255) + ((((b >> s) & 255) - (float)((a >> s) & 255)) * t));
        return 0xFF000000u | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
    }

    /// <summary>
    /// Layer 0: a far range of pale peaks along the horizon. Above them it is clear, so the turning sky
    /// (its gradient and drifting clouds) shows through.
    /// </summary>
    private static Pixmap Far(WorldStyle w)
    {
        var p = new Pixmap(Width, Height);
        for (int x = 0; x < Width; x++)
        {
            float h = 120 + Wave(x, Width, w.Seed, (2, 10), (5, 6), (11, 3)) - Math.Abs(Wave(x, Width, w.Seed + 1, (7, 9)));
            for (int y = (int)h; y < Height; y++) p[x, y] = y < h + 3 ? w.Far[1] : w.Far[0];
        }
        return p;
    }

    /// <summary>
    /// Layer 1 scrolls one and a half times as fast as the others' base rate, so a wrap of the scroll moves it
    /// by half a picture: its hills repeat every half width, computed once per half so the halves match exactly.
    /// </summary>
    private const int HillsRepeat = Width / 2;

    /// <summary>Layer 1: rolling far hills with lit crests.</summary>
    private static Pixmap Hills(WorldStyle w)
    {
        var p = new Pixmap(Width, Height);
        const int r = HillsRepeat;
        for (int x = 0; x < Width; x++)
        {
            int at = x % r;
            float h = w.Shapes switch
            {
                NearShapes.Mesas => 128 + MathF.Round(Wave(at, r, w.Seed + 2, (2, 12), (3, 5)) / 6f) * 6f,
                NearShapes.Towers => 130 + Wave(at, r, w.Seed + 2, (2, 9), (5, 4)) - Math.Abs(Wave(at, r, w.Seed + 3, (7, 6))),
                _ => 132 + Wave(at, r, w.Seed + 2, (1, 14), (2, 7), (4, 2)),
            };
            for (int y = (int)h; y < Height; y++) p[x, y] = y < h + 2 ? w.Hills[1] : w.Hills[0];
        }
        return p;
    }

    /// <summary>Layer 2: the world's own near shapes (trees, mesas, palms, towers) over a darker ridge.</summary>
    private static Pixmap Near(WorldStyle w)
    {
        var p = new Pixmap(Width, Height);
        uint dark = w.Near[2], mid = w.Near[0], light = w.Near[1];
        for (int x = 0; x < Width; x++)
        {
            float h = 150 + Wave(x, Width, w.Seed + 4, (2, 6), (5, 3));
            for (int y = (int)h; y < Height; y++) p[x, y] = y < h + 2 ? light : mid;
        }
        var rnd = new Random(w.Seed);
        int count = w.Shapes == NearShapes.Towers ? 4 : 6;
        for (int i = 0; i < count; i++)
        {
            int cx = i * Width / count + rnd.Next(Width / count / 2);
            int size = 14 + rnd.Next(10);
            for (int wrap = -1; wrap <= 1; wrap++) Shape(p, w, cx + wrap * Width, size, dark, mid, light);
        }
        return p;
    }

    private static void Shape(Pixmap p, WorldStyle w, int cx, int size, uint dark, uint mid, uint light)
    {
        int ground = 156;
        switch (w.Shapes)
        {
            case NearShapes.Trees:
                p.Fill(cx - 2, ground - size, 4, size + 10, dark);
                p.Ellipse(cx, ground - size - size * 0.4f, size * 0.75f, size * 0.7f, (dx, dy) => dx + dy < -0.8f ? light : dy > 0.5f ? dark : mid);
                break;
            case NearShapes.Mesas:
                int top = ground - size * 2;
                p.Polygon(mid, (cx - size * 1.3f, ground + 20), (cx - size, top), (cx + size, top), (cx + size * 1.3f, ground + 20));
                p.Fill(cx - size, top, size * 2, 3, light);
                for (int k = 0; k < 3; k++) p.Fill(cx - size + 2, top + 10 + k * 9, size * 2 - 4, 1, dark);
                break;
            case NearShapes.Palms:
                for (int k = 0; k < size + 14; k++) p.Fill(cx + (int)(MathF.Sin(k / 9f) * 3), ground - k, 3, 1, w.Wood[1]);
                int hx = cx + (int)(MathF.Sin((size + 14) / 9f) * 3), hy = ground - size - 14;
                foreach (var (dx, dy) in new[] { (-1f, 0.2f), (1f, 0.2f), (-0.7f, -0.5f), (0.7f, -0.5f), (0f, -0.8f) })
                    for (int k = 0; k < 14; k++) p.Fill(hx + (int)(dx * k), hy + (int)(dy * k + k * k * 0.05f), 3, 2, k > 10 ? light : mid);
                break;
            case NearShapes.Towers:
                int tw = size, th = size * 3;
                p.Fill(cx - tw / 2, ground - th, tw, th + 30, mid);
                for (int k = 0; k < tw; k += 4) p.Fill(cx - tw / 2 + k, ground - th - 3, 2, 3, mid);
                p.Fill(cx - 1, ground - th + 8, 2, 4, Lava);
                p.Fill(cx - tw / 2, ground - th, 1, th + 30, dark);
                break;
        }
    }

    /// <summary>Layer 3: dark foliage (or rubble) along the bottom edge, nearest the player.</summary>
    private static Pixmap Front(WorldStyle w)
    {
        var p = new Pixmap(Width, Height);
        for (int x = 0; x < Width; x++)
        {
            float h = 166 + Wave(x, Width, w.Seed + 6, (8, 3), (20, 2), (32, 1.5f));
            if (w.Shapes != NearShapes.Mesas && w.Shapes != NearShapes.Towers) h -= Math.Abs(Wave(x, Width, w.Seed + 7, (16, 5)));
            for (int y = (int)h; y < Height; y++) p[x, y] = y < h + 1 ? w.Front[1] : w.Front[0];
        }
        return p;
    }

    /// <summary>The cloud texture that drifts over the sky gradient (transparent between clouds).</summary>
    public static Pixmap Sky(WorldStyle w)
    {
        var p = new Pixmap(SkyWidth, SkyHeight);
        var rnd = new Random(w.Seed * 3 + 1);
        for (int i = 0; i < 7; i++)
        {
            int cx = i * SkyWidth / 7 + rnd.Next(20), cy = 18 + rnd.Next(80), size = 8 + rnd.Next(10);
            for (int wrap = -1; wrap <= 1; wrap++) Cloud(p, w, cx + wrap * SkyWidth, cy, size);
        }
        return p;
    }

    private static void Cloud(Pixmap p, WorldStyle w, int cx, int cy, int size)
    {
        uint top = w.Cloud, under = w.CloudShade;
        for (int k = -2; k <= 2; k++)
        {
            float r = size * (1f - Math.Abs(k) * 0.22f);
            p.Ellipse(cx + k * size * 0.8f, cy - r * 0.4f, r, r * 0.7f, (dx, dy) => dy > 0.45f ? under : top);
        }
        p.Fill(cx - (int)(size * 1.9f), cy, (int)(size * 3.8f) + 1, 2, under);
        // Clear the flat bottom below the shade line.
        for (int x = cx - size * 3; x <= cx + size * 3; x++) for (int y = cy + 2; y < cy + size; y++) if (x >= 0 && x < SkyWidth) p[x, y] = p[x, y] == under || p[x, y] == top ? 0 : p[x, y];
    }
}

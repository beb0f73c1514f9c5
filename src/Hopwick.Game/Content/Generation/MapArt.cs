using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

/// <summary>
/// Where the eight level nodes of a world panel sit, shared by the map's drawing and the map's buttons.
/// Panels are drawn at <see cref="Scale"/> canvas pixels per picture pixel. The picture reaches
/// <see cref="Apron"/> pixels below the panel itself, so the ground shows under the first level whatever
/// the panel's vertical placement.
/// </summary>
public static class MapLayout
{
    public const int Width = 320, Height = 360, Apron = 45, Scale = 4;
    public const int NodeWidth = 20, NodeHeight = 24;
    public const int CastleWidth = 56, CastleHeight = 60;
    public const int LevelsPerWorld = 8;

    // Node centres in picture pixels (top-left origin), level 1 at the bottom, the castle's gate last.
    private static readonly (int X, int Y)[] Winding =
    {
        (70, 318), (165, 296), (258, 266), (178, 234), (76, 206), (142, 174), (246, 146), (160, 92),
    };

    /// <summary>Centre of the node of the level at <paramref name="place"/> (0..7) on world <paramref name="world"/> (0..3).</summary>
    public static (int X, int Y) Node(int world, int place)
    {
        var (x, y) = Winding[place];
        // Every other world winds the other way, so no two neighbours look alike.
        return world % 2 == 1 ? (Width - x, y) : (x, y);
    }

    /// <summary>The castle's picture centre; its gate (the eighth node) is at the bottom of it.</summary>
    public static (int X, int Y) Castle(int world)
    {
        var (x, y) = Node(world, LevelsPerWorld - 1);
        return (x, y - 26);
    }
}

/// <summary>
/// The world map: one landscape per world with the road linking its levels, the level nodes (locked,
/// and open with 0–3 stars), the castles at the end of each road, the clouds of the level transition and
/// the calendar and arrow icons.
/// </summary>
public static class MapArt
{
    public static string PicturePath(WorldStyle w) => $"maps/{w.Name}.png";

    /// <summary>The look of each world panel, in the level list's order: the look its levels start from.</summary>
    public static List<WorldStyle> Worlds() => GameContent.Current.Levels.Worlds.Select(w => WorldStyle.Named(w.Tileset)).ToList();

    public static IEnumerable<SpriteImage> Sprites()
    {
        yield return new("map_node_locked", Node(-1), 0.5f, 0.5f);
        for (int stars = 0; stars <= 3; stars++) yield return new($"map_node_{stars}", Node(stars), 0.5f, 0.5f);
        foreach (var w in Worlds()) yield return new($"map_castle_{w.Name}", Castle(w), 0.5f, 0.5f);
        yield return new("map_cloud", Cloud(), 0.5f, 0.5f);
        yield return new("ui_calendar", Calendar(), 0.5f, 0.5f);
        yield return new("ui_arrow_left", Arrow().Flipped(true, false), 0.5f, 0.5f);
        yield return new("ui_arrow_right", Arrow(), 0.5f, 0.5f);
    }

    // ---------------- level nodes ----------------

    /// <param name="stars">−1 for a locked node, else the stars collected.</param>
    private static Pixmap Node(int stars)
    {
        var img = new Pixmap(MapLayout.NodeWidth, MapLayout.NodeHeight);
        bool locked = stars < 0;
        uint face = locked ? Stone1 : Red1, light = locked ? Stone2 : Red2, dark = locked ? Stone0 : Red0, rim = locked ? Stone0 : Gold1;
        // A round stone with a rim, lit from the top-left.
        img.Ellipse(10, 9, 9, 8.5f, (dx, dy) => dx * dx + dy * dy > 0.72f ? rim : dx + dy < -0.7f ? light : dx + dy > 0.8f ? dark : face);
        if (locked)
        {
            // A padlock: shackle over a body with a keyhole.
            img.Fill(7, 4, 1, 4, Ink); img.Fill(12, 4, 1, 4, Ink); img.Fill(8, 3, 4, 1, Ink);
            img.Fill(8, 4, 1, 3, Stone2); img.Fill(11, 4, 1, 3, Stone2);
            img.Fill(6, 8, 8, 6, Ink); img.Fill(7, 9, 6, 4, Gold1); img.Fill(7, 9, 6, 1, Gold2);
            img[10, 10] = Ink; img[10, 11] = Ink;
        }
        img.Outline(Ink);
        if (!locked)
            for (int i = 0; i < 3; i++) img.Blit(SmallStar(i < stars), 1 + i * 6, 18);
        return img;
    }

    private static Pixmap SmallStar(bool on)
    {
        var img = new Pixmap(6, 6);
        uint face = on ? Gold2 : Stone0, edge = on ? Gold0 : Ink;
        img.Map(0, 0, Key(('f', face), ('e', edge), ('w', on ? Cream : Stone1)),
            "..e...",
            ".ewe..",
            "effffe",
            ".fff..",
            ".f.f..",
            "e...e.");
        return img;
    }

    // ---------------- castles ----------------

    private static Pixmap Castle(WorldStyle w)
    {
        var img = new Pixmap(MapLayout.CastleWidth, MapLayout.CastleHeight);
        bool dark = w == WorldStyle.Fortress;
        uint wall = dark ? Stone0 : Stone1, lit = dark ? Stone1 : Stone2, shade = dark ? Night : Stone0;
        uint roof = dark ? Purple : w == WorldStyle.Canyon ? Rust : w == WorldStyle.Lagoon ? Teal1 : Red1;
        uint flag = dark ? Lava : Gold2;
        void Tower(int x, int top, int width)
        {
            img.Fill(x, top, width, MapLayout.CastleHeight - 4 - top, wall);
            img.Fill(x, top, 2, MapLayout.CastleHeight - 4 - top, lit);
            img.Fill(x + width - 2, top, 2, MapLayout.CastleHeight - 4 - top, shade);
            img.Polygon(roof, (x - 2, top + 1), (x + width / 2f, top - 12), (x + width + 2, top + 1));
            img.Fill(x + width / 2, top - 18, 1, 7, Ink);
            img.Fill(x + width / 2 + 1, top - 18, 4, 3, flag);
            img.Fill(x + width / 2 - 1, top + 6, 3, 4, Ink);
        }
        // The keep between two towers, battlements on top.
        img.Fill(12, 24, 32, 32, wall);
        img.Fill(12, 24, 32, 2, lit);
        for (int x = 12; x < 44; x += 6) img.Fill(x, 20, 4, 4, wall);
        for (int y = 30; y < 54; y += 6) for (int x = 14 + (y / 6 % 2) * 3; x < 42; x += 6) img.Fill(x, y, 3, 1, shade);
        Tower(2, 18, 12);
        Tower(42, 18, 12);
        // The gate, where the road ends.
        img.Ellipse(28, 46, 7, 7, Ink);
        img.Fill(21, 46, 15, 10, Ink);
        img.Fill(23, 47, 11, 9, dark ? Red0 : Brown0);
        for (int x = 24; x < 34; x += 3) img.Fill(x, 45, 1, 11, Ink);
        img.Outline(Ink);
        return img;
    }

    // ---------------- small pieces ----------------

    private static Pixmap Cloud()
    {
        var img = new Pixmap(64, 36);
        (float X, float Y, float R)[] puffs = { (14, 22, 11), (28, 15, 14), (44, 18, 12), (54, 24, 9), (32, 26, 12) };
        foreach (var (x, y, r) in puffs) img.Ellipse(x, y, r, r * 0.85f, White);
        // Shade along the underside only, so the puffs read as one cloud.
        for (int x = 0; x < img.Width; x++)
        {
            int bottom = img.Height - 1;
            while (bottom >= 0 && img[x, bottom] == 0) bottom--;
            for (int y = bottom; y > bottom - 4 && y >= 0; y--) img[x, y] = Blue3;
        }
        return img.Outline(Blue2);
    }

    private static Pixmap Calendar()
    {
        var img = new Pixmap(16, 16);
        img.Fill(1, 3, 14, 12, White);
        img.Fill(1, 3, 14, 4, Red1);
        img.Fill(4, 1, 2, 4, Stone1); img.Fill(10, 1, 2, 4, Stone1);
        for (int y = 8; y < 14; y += 3) for (int x = 3; x < 14; x += 3) img.Fill(x, y, 2, 2, Stone1);
        img.Fill(9, 11, 2, 2, Red1);
        return img.Outline(Ink);
    }

    private static Pixmap Arrow()
    {
        var img = new Pixmap(12, 16);
        img.Polygon(Gold2, (1, 1), (11, 8), (1, 15));
        img.Polygon(Gold1, (1, 8), (11, 8), (1, 15));
        return img.Outline(Ink);
    }

    // ---------------- the landscapes ----------------

    /// <summary>The landscape of one world panel with its road, <see cref="MapLayout.Apron"/> pixels taller than the panel.</summary>
    /// <param name="world">The panel's place among the worlds (0..3), which sets the way its road winds.</param>
    public static Pixmap Landscape(WorldStyle w, int world)
    {
        var img = new Pixmap(MapLayout.Width, MapLayout.Height + MapLayout.Apron);
        var road = Road(world);
        Ground(img, w);
        Features(img, w, road);
        // The road: a darker verge, the track, then a dotted middle.
        uint verge = w.Shapes switch { NearShapes.Towers => Ink, NearShapes.Mesas => Brown1, _ => Brown1 };
        uint track = w.Shapes switch { NearShapes.Towers => Stone2, NearShapes.Mesas => Cream, NearShapes.Palms => Cream, _ => Tan };
        foreach (var (x, y) in road) img.Ellipse(x, y, 5.5f, 5.5f, verge);
        foreach (var (x, y) in road) img.Ellipse(x, y, 4f, 4f, track);
        for (int i = 0; i < road.Count; i += 9) img.Fill((int)road[i].X, (int)road[i].Y, 2, 2, verge);
        Decorations(img, w, road, world);
        return img;
    }

    /// <summary>Points along the road, from below the picture's bottom edge through every node to the castle gate.</summary>
    private static List<(float X, float Y)> Road(int world)
    {
        var nodes = new List<(float X, float Y)>();
        var first = MapLayout.Node(world, 0);
        nodes.Add((first.X - 30, MapLayout.Height + MapLayout.Apron + 10));
        for (int i = 0; i < MapLayout.LevelsPerWorld; i++) { var (x, y) = MapLayout.Node(world, i); nodes.Add((x, y)); }
        var pts = new List<(float, float)>();
        for (int i = 0; i + 1 < nodes.Count; i++)
        {
            var p0 = nodes[Math.Max(0, i - 1)]; var p1 = nodes[i]; var p2 = nodes[i + 1]; var p3 = nodes[Math.Min(nodes.Count - 1, i + 2)];
            float len = MathF.Sqrt((p2.X - p1.X) * (p2.X - p1.X) + (p2.Y - p1.Y) * (p2.Y - p1.Y));
            int steps = Math.Max(4, (int)len);
            for (int s = 0; s < steps; s++)
            {
                float t = s / (float)steps, t2 = t * t, t3 = t2 * t;
                // Catmull–Rom through the nodes: the road bends smoothly at each level.
                float Cr(float a, float b, float c, float d) => 0.5f * (2 * b + (c - a) * t + (2 * a - 5 * b + 4 * c - d) * t2 + (3 * b - a - 3 * c + d) * t3);
                pts.Add((Cr(p0.X, p1.X, p2.X, p3.X), Cr(p0.Y, p1.Y, p2.Y, p3.Y)));
            }
        }
        pts.Add(nodes[^1]);
        return pts;
    }

    private static float DistanceToRoad(List<(float X, float Y)> road, float x, float y)
    {
        float best = float.MaxValue;
        for (int i = 0; i < road.Count; i += 2)
        {
            float dx = road[i].X - x, dy = road[i].Y - y;
            best = MathF.Min(best, dx * dx + dy * dy);
        }
        return MathF.Sqrt(best);
    }

    private static void Ground(Pixmap img, WorldStyle w)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                uint h = TileArt.Hash(x, y, w.Seed) % 97;
                img[x, y] = w.Shapes switch
                {
                    NearShapes.Trees => h < 6 ? Green1 : h < 8 ? Green3 : Green2,
                    NearShapes.Mesas => h < 7 ? Sand0 : h < 9 ? Cream : Sand,
                    NearShapes.Palms => h < 5 ? Blue2 : Blue1,
                    _ => ((x / 12 + y / 8) % 2 == 0 && (x % 12 == 0 || y % 8 == 0)) || h < 3 ? Night : Stone0,
                };
            }
    }

    /// <summary>What the ground holds apart from scattered props: rivers, islands, canyons, lava.</summary>
    private static void Features(Pixmap img, WorldStyle w, List<(float X, float Y)> road)
    {
        switch (w.Shapes)
        {
            case NearShapes.Trees:
                // A river crossing the meadow; the road bridges it.
                for (int x = 0; x < img.Width; x++)
                {
                    float c = 250 + 12 * MathF.Sin(x / 30f);
                    for (int y = (int)c - 5; y <= c + 5; y++) img[x, y] = y < c - 3 || y > c + 3 ? Teal1 : (x + y) % 11 == 0 ? Blue3 : Blue2;
                }
                break;
            case NearShapes.Mesas:
                // Red rock plateaus with lit rims.
                for (int i = 0; i < 9; i++)
                {
                    float cx = TileArt.Hash(i, 1, w.Seed) % 320, cy = 30 + TileArt.Hash(i, 2, w.Seed) % 340;
                    if (DistanceToRoad(road, cx, cy) < 30) continue;
                    img.Ellipse(cx, cy, 20, 13, (dx, dy) => dy < -0.55f ? Tan : dy > 0.5f ? Brown1 : Rust);
                }
                break;
            case NearShapes.Palms:
                // Sand islands along the road, wider where the levels stand, with a lighter shore.
                var isles = road.Where((_, i) => i % 3 == 0).Select(p => (p.X, p.Y, Rx: 19f, Ry: 17f)).ToList();
                for (int i = 0; i < 12; i++)
                {
                    var (x, y) = road[(int)(TileArt.Hash(i, 3, w.Seed) % (uint)road.Count)];
                    float side = TileArt.Hash(i, 4, w.Seed) % 2 == 0 ? -1 : 1;
                    isles.Add((x + side * 22, y + 6, 30, 22));
                }
                foreach (var (x, y, rx, ry) in isles) img.Ellipse(x, y, rx, ry, (dx, dy) => dx * dx + dy * dy > 0.72f ? Teal2 : Sand);
                foreach (var (x, y, rx, ry) in isles) img.Ellipse(x, y, rx - 4, ry - 4, (dx, dy) => dy > 0.6f ? Sand0 : Sand);
                for (int y = 0; y < img.Height; y += 7)
                    for (int x = (y * 5) % 13; x < img.Width; x += 23)
                        if (img[x, y] == Blue1) img.Fill(x, y, 4, 1, Blue2);
                break;
            case NearShapes.Towers:
                // Rivers of lava; the road crosses them on stone.
                foreach (var at in new[] { 110f, 270f })
                    for (int x = 0; x < img.Width; x++)
                    {
                        float c = at + 10 * MathF.Sin(x / 22f + at);
                        for (int y = (int)c - 6; y <= c + 6; y++) img[x, y] = y < c - 4 || y > c + 4 ? Red0 : (x * 3 + y) % 13 == 0 ? Gold2 : Lava;
                    }
                break;
        }
    }

    /// <summary>Scattered props that keep clear of the road and the castle.</summary>
    private static void Decorations(Pixmap img, WorldStyle w, List<(float X, float Y)> road, int world)
    {
        var castle = MapLayout.Castle(world);
        for (int i = 0; i < 220; i++)
        {
            int x = (int)(TileArt.Hash(i, 7, w.Seed) % 320), y = (int)(TileArt.Hash(i, 8, w.Seed) % (uint)img.Height);
            if (DistanceToRoad(road, x, y) < 14) continue;
            if (Math.Abs(x - castle.X) < 40 && Math.Abs(y - castle.Y) < 44) continue;
            uint under = img[x, y];
            switch (w.Shapes)
            {
                case NearShapes.Trees:
                    if (under == Blue2 || under == Teal1 || under == Blue3) continue;
                    if (i % 3 == 0) { img.Ellipse(x + 1, y + 4, 6, 3, Green0); img.Ellipse(x, y, 6, 6, (dx, dy) => dx + dy < -0.7f ? Green3 : dx + dy > 0.6f ? Green0 : Green1); }
                    else if (i % 3 == 1) { img.Ellipse(x, y, 3.5f, 2.5f, (dx, dy) => dy < -0.3f ? Green3 : Green1); }
                    else { img[x, y] = Pink; img[x + 2, y + 1] = White; img[x - 1, y + 2] = Gold2; }
                    break;
                case NearShapes.Mesas:
                    if (i % 2 == 0)
                    {
                        // A cactus, seen from the side like the levels' own.
                        img.Fill(x, y - 6, 3, 8, Green1); img.Fill(x, y - 6, 1, 8, Teal1);
                        img.Fill(x - 3, y - 3, 3, 2, Green1); img.Fill(x - 3, y - 5, 1, 3, Green1);
                        img.Fill(x + 3, y - 4, 2, 2, Green1); img.Fill(x + 4, y - 7, 1, 4, Green1);
                        img.Fill(x - 1, y + 2, 5, 1, Sand0);
                    }
                    else img.Ellipse(x, y, 3, 2, (dx, dy) => dy < -0.3f ? Tan : Brown1);
                    break;
                case NearShapes.Palms:
                    if (under != Sand && under != Sand0) { if (i % 4 == 0) img.Fill(x, y, 5, 1, Teal2); continue; }
                    img.Fill(x, y - 6, 1, 7, Brown1);
                    foreach (var (dx, dy) in new[] { (-4, -7), (4, -7), (-3, -9), (3, -9), (0, -10) }) img.Line(x, y - 7, x + dx, y + dy + 2, Green1);
                    img[x, y - 7] = Green3;
                    break;
                default:
                    if (under == Lava || under == Red0 || under == Gold2) continue;
                    if (i % 3 == 0)
                    {
                        // A ruined tower with a lit window.
                        img.Fill(x - 4, y - 8, 9, 10, Stone1); img.Fill(x - 4, y - 8, 2, 10, Stone2);
                        for (int k = -4; k < 5; k += 3) img.Fill(x + k, y - 10, 2, 2, Stone1);
                        img.Fill(x, y - 5, 2, 3, Lava);
                    }
                    else if (i % 3 == 1) { for (int k = 0; k < 3; k++) img.Polygon(Stone2, (x + k * 3, y + 2), (x + k * 3 + 1.5f, y - 3), (x + k * 3 + 3, y + 2)); }
                    else img.Ellipse(x, y, 2.5f, 2, Night);
                    break;
            }
        }
    }
}

using System.Globalization;
using System.Text;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Generation;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;

namespace Hopwick.LevelBot;

/// <summary>What a level's layout holds, measured: its threats per 100 columns, and how much of it another level repeats.</summary>
public static class LevelStats
{
    /// <summary>Objects that can hurt the hero, by the template they are placed as.</summary>
    public static readonly IReadOnlySet<string> Enemies = new HashSet<string>(StringComparer.Ordinal)
        { "Mushroom", "Green_Turtle", "TurtleSpikes", "Buitre", "Carnivorous plant", "Cannon", "Rock_IA" };
    public static readonly IReadOnlySet<string> Hazards = new HashSet<string>(StringComparer.Ordinal) { "spikes", "axe" };

    /// <summary>The most of a level's columns another level may share.</summary>
    public const double TwinShare = 0.2;

    public static LevelLayout Layout(int level)
    {
        string path = Path.Combine(AssetPaths.Root, "levels", $"level{level:00}.txt");
        return LevelLayout.Parse(File.ReadAllText(path), Path.GetFileName(path));
    }

    public readonly record struct Density(int Level, int Columns, int Enemies, int Hazards)
    {
        public double Per100 => 100.0 * (Enemies + Hazards) / Math.Max(1, Columns);
    }

    public static Density DensityOf(int level, LevelLayout layout)
    {
        int enemies = 0, hazards = 0;
        foreach (var o in layout.Objects)
        {
            int n = Math.Max(1, o.Columns) * Math.Max(1, o.Rows);
            // A run of spikes is one hazard per tile; a walker placed as a range is one per cell.
            if (Enemies.Contains(o.Template)) enemies += n;
            else if (Hazards.Contains(o.Template)) hazards += n;
        }
        return new Density(level, layout.Width, enemies, hazards);
    }

    /// <summary>
    /// Each column of a layout as text: its tiles top to bottom and the objects standing in it. Columns of
    /// nothing but sky and plain ground say nothing about a level and are left out (null).
    /// </summary>
    public static string?[] Columns(LevelLayout layout)
    {
        var result = new string?[layout.Width];
        var objects = new List<string>?[layout.Width];
        foreach (var o in layout.Objects)
        {
            if (o.Template == "BotWaypoint" || o.Template == "Coin" || o.IsRegion) continue;
            for (int c = o.Column; c < o.Column + Math.Max(1, o.Columns) && c < layout.Width; c++)
                if (c >= 0) (objects[c] ??= new()).Add(string.Create(CultureInfo.InvariantCulture, $"{o.Template}@{o.Row}"));
        }
        var sb = new StringBuilder();
        for (int c = 0; c < layout.Width; c++)
        {
            sb.Clear();
            bool plain = objects[c] == null;
            bool below = false;
            for (int r = 0; r < layout.Rows.Count; r++)
            {
                char ch = c < layout.Rows[r].Length ? layout.Rows[r][c] : ' ';
                sb.Append(ch);
                // Plain: sky, then (once the ground starts) ground all the way down.
                if (ch == '#') below = true;
                else if (ch != ' ' || below) plain = false;
            }
            if (plain) { result[c] = null; continue; }
            if (objects[c] != null) sb.Append('|').AppendJoin(',', objects[c]!.Order(StringComparer.Ordinal));
            result[c] = sb.ToString();
        }
        return result;
    }

    /// <summary>
    /// The share of the smaller level's telling columns that stand again, in the same order, in the other:
    /// the longest common run of columns counted by runs of at least four, so a lone pipe or a step
    /// column that many levels use does not count, but a pasted stretch does.
    /// </summary>
    public static double Shared(string?[] a, string?[] b)
    {
        var ta = a.Where(c => c != null).ToArray();
        var tb = b.Where(c => c != null).ToArray();
        if (ta.Length == 0 || tb.Length == 0) return 0;
        var used = new bool[tb.Length];
        int shared = 0;
        // Greedy longest runs first: find the longest common run, mark it, repeat while runs are long enough.
        var usedA = new bool[ta.Length];
        while (true)
        {
            int bestLen = 0, bestA = 0, bestB = 0;
            var prev = new int[tb.Length + 1];
            var cur = new int[tb.Length + 1];
            for (int i = 0; i < ta.Length; i++)
            {
                for (int j = 0; j < tb.Length; j++)
                {
                    cur[j + 1] = !usedA[i] && !used[j] && ta[i] == tb[j] ? prev[j] + 1 : 0;
                    if (cur[j + 1] > bestLen) (bestLen, bestA, bestB) = (cur[j + 1], i - cur[j + 1] + 1, j - cur[j + 1] + 1);
                }
                (prev, cur) = (cur, prev);
            }
            if (bestLen < MinRun) break;
            for (int k = 0; k < bestLen; k++) { usedA[bestA + k] = true; used[bestB + k] = true; }
            shared += bestLen;
        }
        return (double)shared / Math.Min(ta.Length, tb.Length);
    }

    public const int MinRun = 4;

    /// <summary>Writes the difficulty curve, a table and a plot, from the layouts and the timing tables.</summary>
    public static int WriteCurve(string folder)
    {
        var list = GameContent.Current.Levels;
        var rows = new List<(Density D, int? Narrowest)>();
        for (int level = 1; level <= GameScenes.LevelCount; level++)
        {
            var d = DensityOf(level, Layout(level));
            int? narrowest = null;
            string table = WindowTable.PathOf(WindowTable.Folder, level);
            if (File.Exists(table))
            {
                var main = WindowTable.Read(table).Windows.Where(w => !w.Relaxed).ToList();
                var all = WindowTable.Read(table).Windows;
                narrowest = (main.Count > 0 ? main : all).Select(w => (int?)w.Size).Min();
            }
            rows.Add((d, narrowest));
        }
        var sb = new StringBuilder();
        sb.Append("""
            # The difficulty curve

            Enemies and hazards (spike and axe tiles, counted per tile) per 100 columns of each layout, and the
            narrowest timing window of its main path in frames (castles: of any jump), from
            [windows/](windows/README.md). Made by `dotnet run --project tools/Hopwick.LevelBot -- --curve tools/levels`.

            ![density and narrowest window per level](curve.png)

            | Level | World | Columns | Enemies | Hazards | Per 100 columns | Narrowest window |
            |---|---|---|---|---|---|---|

            """);
        foreach (var (d, n) in rows)
            sb.Append(CultureInfo.InvariantCulture,
                $"| {d.Level}{(TimingWindows.IsCastle(d.Level) ? " (castle)" : "")} | {list.Level(d.Level).World} | {d.Columns} | {d.Enemies} | {d.Hazards} | {d.Per100:0.0} | {n?.ToString(CultureInfo.InvariantCulture) ?? "–"} |\n");
        sb.Append("\n| World | Per 100 columns |\n|---|---|\n");
        foreach (var g in rows.GroupBy(r => list.Level(r.D.Level).World))
        {
            double per = 100.0 * g.Sum(r => r.D.Enemies + r.D.Hazards) / g.Sum(r => r.D.Columns);
            sb.Append(CultureInfo.InvariantCulture, $"| {g.Key} | {per:0.0} |\n");
        }
        File.WriteAllText(Path.Combine(folder, "curve.md"), sb.ToString());
        File.WriteAllBytes(Path.Combine(folder, "curve.png"), Plot(rows).ToPng());
        Console.WriteLine($"wrote {Path.Combine(folder, "curve.md")} and curve.png");
        return 0;
    }

    /// <summary>Bars of density per level, coloured by world, and the narrowest window as dots against a second scale.</summary>
    private static Pixmap Plot(List<(Density D, int? Narrowest)> rows)
    {
        const int W = 760, H = 330, Left = 44, Right = 44, Bottom = 280, Top = 44, Bar = 18;
        var p = new Pixmap(W, H);
        p.Fill(0, 0, W, H, 0xFFFFFFFF);
        uint[] worlds = { 0xFF4CAF50, 0xFF2F8FD6, 0xFFD69A2F, 0xFF7A5CC4 };
        const uint Ink = 0xFF202020, Rule = 0xFFD03030;
        int maxD = (int)Math.Ceiling(rows.Max(r => r.D.Per100) / 2) * 2;
        int maxW = 24;
        int Dy(double v) => Bottom - (int)(v / maxD * (Bottom - Top));
        int Wy(double v) => Bottom - (int)(Math.Min(v, maxW) / maxW * (Bottom - Top));
        Text(p, Left, 8, "BARS: ENEMIES AND HAZARDS PER 100 COLUMNS (LEFT)", Ink);
        Text(p, Left, 22, "DOTS: NARROWEST MAIN-PATH WINDOW, FRAMES (RIGHT); RED: 6 FRAMES", Ink);
        for (int g = 0; g <= maxD; g += 2)
        {
            p.Fill(Left, Dy(g), W - Left - Right, 1, 0xFFDDDDDD);
            Text(p, Left - 8 - 6 * g.ToString(CultureInfo.InvariantCulture).Length, Dy(g) - 3, g.ToString(CultureInfo.InvariantCulture), Ink);
        }
        for (int g = 0; g <= maxW; g += 6)
            Text(p, W - Right + 6, Wy(g) - 3, g.ToString(CultureInfo.InvariantCulture), Ink);
        for (int x = Left; x < W - Right; x += 6) p.Fill(x, Wy(TimingWindows.MainPath), 3, 1, Rule);
        for (int i = 0; i < rows.Count; i++)
        {
            var (d, n) = rows[i];
            int x = Left + 4 + i * (Bar + 3);
            int top = Dy(d.Per100);
            p.Fill(x, top, Bar, Bottom - top, worlds[Math.Clamp((d.Level - 1) / 8, 0, 3)]);
            // Castles wear a dark cap.
            if (TimingWindows.IsCastle(d.Level)) p.Fill(x, top, Bar, 3, Ink);
            if (n is { } nw) p.Ellipse(x + Bar / 2f, Wy(nw), 3.5f, 3.5f, 0xFF000000);
            string label = d.Level.ToString(CultureInfo.InvariantCulture);
            Text(p, x + (Bar - 6 * label.Length) / 2 + 1, Bottom + 6, label, Ink);
        }
        p.Fill(Left, Bottom, W - Left - Right, 1, Ink);
        p.Fill(Left, Top, 1, Bottom - Top, Ink);
        p.Fill(W - Right, Top, 1, Bottom - Top, Ink);
        Text(p, Left, Bottom + 22, "LEVEL (WORLD 1 GREEN, 2 BLUE, 3 ORANGE, 4 PURPLE; CASTLES CAPPED)", Ink);
        return p;
    }

    /// <summary>Writes text in the game's pixel font, one cell a character.</summary>
    private static void Text(Pixmap p, int x, int y, string text, uint colour)
    {
        foreach (char c in text)
        {
            var g = FontArt.Draw(c);
            if (g != null)
            {
                for (int gy = 0; gy < g.Height; gy++)
                    for (int gx = 0; gx < g.Width; gx++)
                        if (g[gx, gy] >> 24 != 0 && x + gx < p.Width && y + gy < p.Height) p[x + gx, y + gy] = colour;
                x += g.Width + 1;
            }
            else x += 4;
        }
    }
}

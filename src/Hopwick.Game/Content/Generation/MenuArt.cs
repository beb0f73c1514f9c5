using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

/// <summary>The main menu's own pieces: the title, the balloon that drifts across its sky and the sparkle a tap leaves.</summary>
public static class MenuArt
{
    public const string Title = "HOPWICK";
    private const int Block = 4;

    /// <summary>
    /// The title in fat golden letters: each font pixel a 4×4 block, the upper rows bright and the lower ones
    /// deeper, lit along the top edges and shaded along the bottom ones, outlined, with a drop shadow.
    /// </summary>
    public static Pixmap TitleArt()
    {
        var letters = Title.Select(c => Glyphs.Base[c].Split('/')).ToList();
        const int gap = 1;
        int columns = letters.Sum(r => r.Max(l => l.Length)) + gap * (letters.Count - 1);
        var on = new bool[columns, 7];
        int x0 = 0;
        foreach (var rows in letters)
        {
            for (int r = 0; r < 7 && r < rows.Length; r++)
                for (int i = 0; i < rows[r].Length; i++) on[x0 + i, r] = rows[r][i] == '#';
            x0 += rows.Max(l => l.Length) + gap;
        }
        bool On(int x, int y) => x >= 0 && y >= 0 && x < columns && y < 7 && on[x, y];

        var face = new Pixmap(columns * Block, 7 * Block);
        for (int y = 0; y < 7; y++)
            for (int x = 0; x < columns; x++)
            {
                if (!on[x, y]) continue;
                face.Fill(x * Block, y * Block, Block, Block, y < 3 ? Gold2 : Gold1);
                if (!On(x, y - 1)) face.Fill(x * Block, y * Block, Block, 1, Cream);
                if (!On(x, y + 1)) face.Fill(x * Block, y * Block + Block - 1, Block, 1, Gold0);
            }
        var lit = face.Outline(Ink).Outline(Ink);
        var art = new Pixmap(lit.Width + 3, lit.Height + 3);
        // The shadow: the outlined letters again, down and right, in the night colour.
        for (int y = 0; y < lit.Height; y++)
            for (int x = 0; x < lit.Width; x++)
                if (lit[x, y] != 0) art[x + 3, y + 3] = A(0x2b2a4c, 170);
        art.Blit(lit, 0, 0);
        return art;
    }

    /// <summary>A striped hot-air balloon with its basket.</summary>
    public static Pixmap Balloon()
    {
        var img = new Pixmap(20, 28);
        uint[] stripes = { Red1, Cream, Red1, Gold2, Red1 };
        img.Ellipse(10, 9, 8.5f, 8.5f, (dx, dy) =>
        {
            int band = Math.Clamp((int)((dx + 1f) / 2f * stripes.Length), 0, stripes.Length - 1);
            uint c = stripes[band];
            if (dx > 0.55f || dy > 0.6f) c = c == Cream ? Gold1 : Red0;
            else if (dx + dy < -0.9f) c = White;
            return c;
        });
        img.Polygon(Red1, (3.5f, 13), (16.5f, 13), (12, 19), (8, 19));
        img.Fill(8, 19, 1, 4, Brown1);
        img.Fill(11, 19, 1, 4, Brown1);
        img.Fill(7, 22, 6, 4, Brown2);
        img.Fill(7, 22, 6, 1, Tan);
        return img.Outline(Ink);
    }

    /// <summary>A four-pointed twinkle: frame 0 a dot, growing to a full star at 2, then shrinking.</summary>
    public static Pixmap Sparkle(int frame)
    {
        var img = new Pixmap(11, 11);
        int[] arm = { 1, 3, 5, 3 };
        int a = arm[frame];
        for (int i = -a; i <= a; i++)
        {
            uint c = Math.Abs(i) <= 1 ? White : Math.Abs(i) < a ? Gold2 : Gold1;
            img[5 + i, 5] = c;
            img[5, 5 + i] = c;
        }
        if (a >= 3) { img[4, 4] = Cream; img[6, 4] = Cream; img[4, 6] = Cream; img[6, 6] = Cream; }
        return img;
    }
}

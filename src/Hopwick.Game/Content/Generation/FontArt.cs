/*
 * Turns glyph patterns written as text rows into a packed page image and the matching BMFont text
 * descriptor. Build walks the characters of Coverage, has Draw rasterise each one into a cell of
 * fixed height, then scales and optionally outlines it. Place then finds a spot for every image,
 * and the descriptor is written from those same spots. The glyph list and the spot list are
 * parallel, so both must keep Coverage order.
 */
using System.Globalization;
using System.Text;

namespace Hopwick.Game.Content.Generation;

/// <summary>Builds the two BMFont (text format) fonts from the hand-drawn glyphs: small (1×) and large (2× with an outline).</summary>
public static class FontArt
{
    // Glyph rows start below three rows kept for the marks over capitals.
    private const int Above = 3, CellRows = Above + 9, BaseRow = Above + 7;

    /// <summary>
    /// Each character yielded here must be a blank or have an entry in Glyphs.Composed or
    /// Glyphs.Base, since Draw throws for any other and Build then fails.
    /// </summary>
    public static IEnumerable<char> Coverage()
    {
        for (int c = 32; c <= 126; c++) yield return (char)c;
        for (int c = 160; c <= 255; c++) yield return (char)c;
        yield return '\u2026'; // the ellipsis of menu texts
        foreach (var c in "\u0152\u0153\u0178\u2019") yield return c; // Œ œ Ÿ and the apostrophe of French texts
    }

    public static (string Fnt, Pixmap Page) Build(string name, string face, int scale, bool outline)
    {
        var glyphs = new List<(char C, Pixmap Img, int Advance)>();
        foreach (var c in Coverage())
        {
            var bits = Draw(c);
            // The advance comes from the unoutlined width plus one column of spacing. A glyph 5
            // wide at scale 2 advances 12, and a blank advances 6.
            int advance = (bits == null ? 3 : bits.Width + 1) * scale;
            if (bits == null) { glyphs.Add((c, new Pixmap(0, 0), advance)); continue; }
            var img = bits.Scaled(scale);
            if (outline)
            {
                // One clear pixel on each side gives the outline room, as Outline8 cannot paint
                // beyond the image.
                var framed = new Pixmap(img.Width + 2, img.Height + 2);
                framed.Blit(img, 1, 1);
                Outline8(framed, Pal.Ink);
                img = framed;
            }
            glyphs.Add((c, img, advance));
        }

        int pad = 1, w = 128, h = 64;
        List<(int X, int Y)>? spots;
        // Place is retried from scratch on a larger page until all images fit, doubling width and
        // height in turn: 128×64, 128×128, 256×128.
        while ((spots = Place(glyphs.Select(g => g.Img).ToList(), w, h, pad)) == null) { if (w <= h) w *= 2; else h *= 2; }
        var page = new Pixmap(w, h);
        for (int i = 0; i < glyphs.Count; i++) page.Blit(glyphs[i].Img, spots[i].X, spots[i].Y);

        // Shifts an outlined image back by its one-pixel frame, so the letter itself stays at the
        // pen position and on the baseline.
        int off = outline ? -1 : 0;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"info face=\"{face}\" size={CellRows * scale} bold=0 italic=0 charset=\"\" unicode=1 stretchH=100 smooth=0 aa=1 padding=0,0,0,0 spacing=1,1 outline={(outline ? 1 : 0)}\n");
        sb.Append(CultureInfo.InvariantCulture, $"common lineHeight={(CellRows + 1) * scale} base={BaseRow * scale} scaleW={w} scaleH={h} pages=1 packed=0 alphaChnl=0 redChnl=4 greenChnl=4 blueChnl=4\n");
        sb.Append(CultureInfo.InvariantCulture, $"page id=0 file=\"{name}.png\"\n");
        sb.Append(CultureInfo.InvariantCulture, $"chars count={glyphs.Count}\n");
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            sb.Append(CultureInfo.InvariantCulture, $"char id={(int)g.C,-4} x={spots[i].X,-5} y={spots[i].Y,-5} width={g.Img.Width,-5} height={g.Img.Height,-5} xoffset={(g.Img.Width == 0 ? 0 : off),-5} yoffset={(g.Img.Width == 0 ? 0 : off),-5} xadvance={g.Advance,-5} page=0  chnl=15\n");
        }
        return (sb.ToString(), page);
    }

    /// <summary>
    /// Fills shelves left to right in list order; a shelf is as tall as its tallest image. Returns
    /// null as soon as an image would cross the bottom margin.
    /// </summary>
    private static List<(int, int)>? Place(List<Pixmap> imgs, int w, int h, int pad)
    {
        var spots = new List<(int, int)>();
        int x = pad, y = pad, shelf = 0;
        foreach (var img in imgs)
        {
            if (x + img.Width + pad > w) { x = pad; y += shelf + pad; shelf = 0; }
            if (y + img.Height + pad > h) return null;
            spots.Add((x, y));
            x += img.Width + pad;
            shelf = Math.Max(shelf, img.Height);
        }
        return spots;
    }

    private static void Outline8(Pixmap p, uint c)
    {
        // Neighbours are tested against a copy; otherwise freshly painted outline pixels would
        // count as glyph and the outline would spread.
        var src = (uint[])p.Pixels.Clone();
        for (int y = 0; y < p.Height; y++) for (int x = 0; x < p.Width; x++)
        {
            if (src[y * p.Width + x] != 0) continue;
            for (int dy = -1; dy <= 1; dy++) for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < p.Width && ny < p.Height && src[ny * p.Width + nx] != 0) { p[x, y] = c; goto next; }
            }
        next:;
        }
    }

    /// <summary>One character as a white cell CellRows tall, or null for a blank (space).</summary>
    public static Pixmap? Draw(char c)
    {
        if (c == ' ' || c == '\u00A0') return null;
        if (Glyphs.Composed.TryGetValue(c, out var comp))
        {
            var letter = comp.Letter == 'ı' ? Glyphs.DotlessI : Glyphs.Base[comp.Letter];
            var mark = Rows(Glyphs.Marks[comp.Mark]);
            // Trailing dots are ignored, so the mark is centred by its drawn columns.
            int markW = mark.Max(r => r.TrimEnd('.').Length);
            var cell = Cell(letter);
            if (markW > cell.Width)
            {
                // A narrow letter (i) widens to carry its mark.
                var wide = new Pixmap(markW, CellRows);
                wide.Blit(cell, (markW - cell.Width) / 2, 0);
                cell = wide;
            }
            int mx = (cell.Width - markW + 1) / 2;
            bool tall = char.IsUpper(comp.Letter);
            // A cedilla hangs from the baseline row, marks over capitals start at row 0, and those
            // over small letters at row 2, closer to the letter.
            int my = comp.Mark == '¸' ? BaseRow : tall ? 0 : Above - 1;
            if (comp.Mark == '¸') mx = (cell.Width - 1) / 2;
            for (int r = 0; r < mark.Length; r++) for (int i = 0; i < mark[r].Length; i++) if (mark[r][i] == '#') cell[mx + i, my + r] = Pal.A(0xffffff);
            return cell;
        }
        if (!Glyphs.Base.TryGetValue(c, out var rows)) throw new InvalidOperationException($"No glyph drawn for U+{(int)c:X4}.");
        return Cell(rows);
    }

    private static string[] Rows(string s) => s.Split('/');

    private static Pixmap Cell(string glyph)
    {
        var rows = Rows(glyph);
        // The widest row sets the cell width; shorter rows stay clear on the right.
        int w = rows.Max(r => r.Length);
        var p = new Pixmap(w, CellRows);
        for (int r = 0; r < rows.Length; r++) for (int i = 0; i < rows[r].Length; i++) if (rows[r][i] == '#') p[i, Above + r] = Pal.A(0xffffff);
        return p;
    }
}

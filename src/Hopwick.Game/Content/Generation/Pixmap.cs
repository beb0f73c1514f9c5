/*
 * Provides a small software canvas: shapes are written into one uint array, and the image can then
 * be outlined, flipped, recoloured, scaled or exported. Shapes go through the clipping indexer, so
 * they may run past the edges, and a later shape overwrites an earlier one; blending happens only
 * in Blit. Zero means empty, and Outline and Blit rely on that. Outline changes the image in
 * place, while Flipped, Recolour and Scaled return a new one.
 */
namespace Hopwick.Game.Content.Generation;

/// <summary>An RGBA image being drawn, top-left origin, colours packed as 0xAARRGGBB (0 = transparent).</summary>
public sealed class Pixmap
{
    public Pixmap(int width, int height) { Width = width; Height = height; Pixels = new uint[width * height]; }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Stored row by row at y * Width + x; code that writes here directly bypasses the indexer's
    /// clipping.
    /// </summary>
    public uint[] Pixels { get; }

    public uint this[int x, int y]
    {
        // Outside the canvas a read gives 0 and a write is dropped, so neighbour tests such as
        // img[x, y + 1] need no guard on the last row.
        get => x >= 0 && y >= 0 && x < Width && y < Height ? Pixels[y * Width + x] : 0u;
        set { if (x >= 0 && y >= 0 && x < Width && y < Height) Pixels[y * Width + x] = value; }
    }

    public void Fill(int x, int y, int w, int h, uint c)
    {
        // Colour 0 erases here, whereas Ellipse skips it; a width or height of zero or less draws
        // nothing.
        for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) this[i, j] = c;
    }

    /// <summary>Fills an ellipse; the colour function picks each pixel's shade from its normalised offset (-1..1).</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Func<float, float, uint> shade)
    {
        for (int y = (int)MathF.Floor(cy - ry); y <= (int)MathF.Ceiling(cy + ry); y++)
            for (int x = (int)MathF.Floor(cx - rx); x <= (int)MathF.Ceiling(cx + rx); x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                // A shade of 0 leaves the pixel as it was, which lets a caller draw part of an
                // ellipse over earlier work.
                if (dx * dx + dy * dy <= 1f) { var c = shade(dx, dy); if (c != 0) this[x, y] = c; }
            }
    }

    public void Ellipse(float cx, float cy, float rx, float ry, uint c) => Ellipse(cx, cy, rx, ry, (_, _) => c);

    /// <summary>Fills a polygon by testing pixel centres (even-odd rule).</summary>
    public void Polygon(uint c, params (float X, float Y)[] pts)
    {
        float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y), minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X);
        for (int y = (int)MathF.Floor(minY); y <= (int)MathF.Ceiling(maxY); y++)
            for (int x = (int)MathF.Floor(minX); x <= (int)MathF.Ceiling(maxX); x++)
            {
                float px = x + 0.5f, py = y + 0.5f; bool inside = false;
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                {
                    var (xi, yi) = pts[i]; var (xj, yj) = pts[j];
                    // The first test also rules out horizontal edges, so yj - yi cannot be zero in
                    // the division.
                    if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
                }
                if (inside) this[x, y] = c;
            }
    }

    public void Line(int x0, int y0, int x1, int y1, uint c)
    {
        // Bresenham's walk: err tracks the drift from the true line, dy is kept negative, and both
        // ends are painted, so equal ends give one pixel.
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            this[x0, y0] = c;
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>Draws a pixel map: one string per row, each character a key into the palette ('.' or ' ' = leave).</summary>
    public void Map(int x, int y, IReadOnlyDictionary<char, uint> key, params string[] rows)
    {
        // A character is skipped only because key lacks it; an entry for '.' or ' ' would be
        // painted.
        for (int j = 0; j < rows.Length; j++)
            for (int i = 0; i < rows[j].Length; i++)
                if (key.TryGetValue(rows[j][i], out var c)) this[x + i, y + j] = c;
    }

    /// <summary>Rings every opaque shape with a one-pixel outline (4-neighbour), as characters and items have.</summary>
    public Pixmap Outline(uint c)
    {
        // Neighbours are read from the copy, so ink just laid down does not count as shape and
        // spread further.
        var copy = (uint[])Pixels.Clone();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (copy[y * Width + x] != 0) continue;
                bool near = (x > 0 && copy[y * Width + x - 1] != 0) || (x < Width - 1 && copy[y * Width + x + 1] != 0)
                         || (y > 0 && copy[(y - 1) * Width + x] != 0) || (y < Height - 1 && copy[(y + 1) * Width + x] != 0);
                if (near) Pixels[y * Width + x] = c;
            }
        return this;
    }

    public void Blit(Pixmap src, int dx, int dy, bool flipX = false, bool flipY = false)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                var c = src[flipX ? src.Width - 1 - x : x, flipY ? src.Height - 1 - y : y];
                if (c == 0) continue;
                this[dx + x, dy + y] = (c >> 24) == 255 ? c : Blend(this[dx + x, dy + y], c);
            }
    }

    /// <summary>
    /// Blending onto an empty canvas returns the source colour, so translucent pixels survive the
    /// flip unchanged.
    /// </summary>
    public Pixmap Flipped(bool x, bool y) { var p = new Pixmap(Width, Height); p.Blit(this, 0, 0, x, y); return p; }

    /// <summary>Replaces colours one for one (a palette swap).</summary>
    public Pixmap Recolour(IReadOnlyDictionary<uint, uint> map)
    {
        var p = new Pixmap(Width, Height);
        for (int i = 0; i < Pixels.Length; i++) p.Pixels[i] = map.TryGetValue(Pixels[i], out var c) ? c : Pixels[i];
        return p;
    }

    public Pixmap Scaled(int k)
    {
        var p = new Pixmap(Width * k, Height * k);
        // Integer division repeats each source pixel k by k: at k 2, (5, 3) reads (2, 1).
        for (int y = 0; y < p.Height; y++) for (int x = 0; x < p.Width; x++) p.Pixels[y * p.Width + x] = Pixels[(y / k) * Width + x / k];
        return p;
    }

    public static uint Blend(uint dst, uint src)
    {
        uint sa = src >> 24;
        if (sa == 255 || dst == 0) return src;
        uint da = dst >> 24;
        // Alpha 128 over an opaque pixel gives 128 + 255 * 127 / 255 = 255.
        uint oa = sa + da * (255 - sa) / 255;
        if (oa == 0) return 0;
        // Weights each channel by its alpha and divides by oa, so the result is not premultiplied:
        // white at 128 over opaque black gives 128.
        uint Ch(int shift) => (((src >> shift) & 255) * sa + ((dst >> shift) & 255) * da * (255 - sa) / 255) / oa;
        return (oa << 24) | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
    }

    public byte[] ToRgba()
    {
        var b = new byte[Pixels.Length * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            uint c = Pixels[i];
            b[i * 4] = (byte)(c >> 16); b[i * 4 + 1] = (byte)(c >> 8); b[i * 4 + 2] = (byte)c; b[i * 4 + 3] = (byte)(c >> 24);
        }
        return b;
    }

    public byte[] ToPng() => Png.Encode(Width, Height, ToRgba());
}

/*
 * Value types for 8-bit RGBA colours and float rectangles, compared by value and changed only by
 * making copies.
 */
namespace Hopwick.Runtime;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Reads 0xRRGGBB, so 0x5fa8f0 gives 95, 168, 240; alpha stays 255.
    /// </summary>
    public static Color FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    public Color WithAlpha(byte a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each channel between its two ends, so the byte casts below cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        // Casts truncate: 0 to 255 at 0.5 gives 127.
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}

/// <summary>An axis-aligned rectangle (x, y of its minimum corner).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    /// <summary>
    /// Edges count as inside, so two rectangles sharing an edge both contain its points.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;
}

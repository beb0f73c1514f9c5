/*
 * Keeps the shared colours as packed 0xAARRGGBB values, built through A when the class is
 * initialised, so drawing code can test a pixel against a named colour exactly; None is the zero
 * that Pixmap treats as empty.
 */
namespace Hopwick.Game.Content.Generation;

/// <summary>The game's one palette. Every sprite, tile and backdrop draws from these; each world picks its own few.</summary>
public static class Pal
{
    public const uint None = 0;
    /// <summary>
    /// Masks rgb to 24 bits so that stray high bits cannot alter the alpha; A(0x2b2a4c, 200) gives
    /// 0xC82B2A4C.
    /// </summary>
    public static uint A(uint rgb, byte alpha = 255) => ((uint)alpha << 24) | (rgb & 0xFFFFFF);

    public static readonly uint Ink = A(0x1b1424), Night = A(0x2b2a4c);
    public static readonly uint Stone0 = A(0x3e4256), Stone1 = A(0x6b7088), Stone2 = A(0xa3a7bb), White = A(0xf4f1e8);
    public static readonly uint Red0 = A(0x8c2a1e), Red1 = A(0xe0482a), Red2 = A(0xff7e48), Peach = A(0xffc08a);
    public static readonly uint Gold0 = A(0xa8641a), Gold1 = A(0xe8a42a), Gold2 = A(0xffd84a), Cream = A(0xfff0b8);
    public static readonly uint Brown0 = A(0x4a2a1c), Brown1 = A(0x7a4626), Brown2 = A(0xb0703a), Tan = A(0xdca064);
    public static readonly uint Green0 = A(0x1c4a34), Green1 = A(0x2f7a3c), Green2 = A(0x5cb84a), Green3 = A(0xa8e06a);
    public static readonly uint Teal0 = A(0x1f5e63), Teal1 = A(0x3aa08c), Teal2 = A(0x8ee0c0);
    public static readonly uint Blue0 = A(0x1a3c7a), Blue1 = A(0x3b7dd8), Blue2 = A(0x6ab0f0), Blue3 = A(0xa8e0ff);
    public static readonly uint Sand0 = A(0xc49a58), Sand = A(0xe8cc84), Mauve = A(0x9a5a58), Rust = A(0xb0482c);
    public static readonly uint Purple = A(0x7a3a8a), Pink = A(0xe070a8), Lava = A(0xff5a1a);

    /// <summary>
    /// A character listed twice makes ToDictionary throw.
    /// </summary>
    public static Dictionary<char, uint> Key(params (char C, uint Colour)[] entries) => entries.ToDictionary(e => e.C, e => e.Colour);
}

using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

/// <summary>
/// The game's icon: the hero on a rounded patch of meadow. Drawn at 16 pixels (the hero alone, which is all
/// that reads that small) and at 32, then enlarged by whole steps like the rest of the art.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes desktops ask for, in pixels a side.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    public static string PathOf(int size) => $"icon/hopwick_{size}.png";

    public static Pixmap Draw(int size) => size switch
    {
        16 => Small(),
        48 => Small().Scaled(3),
        _ when size % 32 == 0 => Tile().Scaled(size / 32),
        _ => throw new ArgumentOutOfRangeException(nameof(size), size, "the icon is drawn at 16, 48 and multiples of 32"),
    };

    private static Pixmap Small() => SpriteArt.Hero(new());

    private static Pixmap Tile()
    {
        var img = new Pixmap(32, 32);
        const int r = 6; // corner radius
        bool Inside(int x, int y)
        {
            int cx = Math.Clamp(x, r, 31 - r), cy = Math.Clamp(y, r, 31 - r);
            float dx = x - cx, dy = y - cy;
            return dx * dx + dy * dy <= r * r;
        }
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                if (!Inside(x, y)) continue;
                // Sky in three bands, a far hill, then grass over earth.
                uint c = y < 9 ? Blue1 : y < 17 ? Blue2 : Blue3;
                float hill = (x - 22f) / 13f, hillTop = 17f + hill * hill * 9f;
                if (y >= hillTop) c = y < hillTop + 1 ? Green3 : Green2;
                if (y >= 25) c = y == 25 ? Green3 : y == 26 ? Green2 : (x + y) % 5 == 0 ? Brown0 : Brown1;
                img[x, y] = c;
            }
        // A cloud and a coin, the things the hero hops after.
        img.Ellipse(9, 7, 4f, 1.8f, White);
        img.Ellipse(11.5f, 5.8f, 2.4f, 1.8f, White);
        img.Fill(24, 5, 3, 5, Gold2); img.Fill(23, 6, 5, 3, Gold2); img.Fill(25, 6, 1, 3, Gold1);
        img[23, 6] = Cream;
        img.Blit(SpriteArt.Hero(new() { Lift = 1, BackFoot = (-3, -1), FrontFoot = (3, 0) }), 7, 10);

        // The frame, darkest at the outer edge.
        var framed = new Pixmap(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                if (!Inside(x, y)) continue;
                bool edge = !Inside(x - 1, y) || !Inside(x + 1, y) || !Inside(x, y - 1) || !Inside(x, y + 1);
                framed[x, y] = edge ? Ink : img[x, y];
            }
        return framed;
    }
}

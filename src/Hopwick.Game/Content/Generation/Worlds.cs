using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

public enum NearShapes { Trees, Mesas, Palms, Towers, Halls }

/// <summary>The handful of palette colours one world uses, and the shapes of its backdrop.</summary>
public sealed record WorldStyle(
    string Name,
    uint SkyTop, uint SkyBottom,
    uint[] Top,      // surface: dark, mid, light, highlight
    uint[] Ground,   // body: dark, mid, light, speck
    uint[] Block,    // step and hard blocks: dark, mid, light
    uint[] Foliage,  // bushes, trees: dark, mid, light
    uint[] Wood,     // fence, sign, trunk: dark, mid, light
    uint Flower, uint Cloud, uint CloudShade,
    uint[] Far, uint[] Hills, uint[] Near, uint[] Front,
    NearShapes Shapes, int Seed,
    bool Masonry = false)  // ground of laid stone instead of earth, and a castle's furnishings for the decor
{
    public static readonly WorldStyle Meadow = new("meadow", A(0x3b7dd8), A(0xa8e0ff),
        new[] { Green0, Green1, Green2, Green3 }, new[] { Brown0, Brown1, Brown2, Tan }, new[] { Stone0, Stone1, Stone2 },
        new[] { Green0, Green1, Green2 }, new[] { Brown0, Brown1, Tan }, Pink, White, Blue3,
        new[] { Blue2, Blue3 }, new[] { Teal1, Teal2 }, new[] { Green1, Green2, Green0 }, new[] { Green0, Green1 },
        NearShapes.Trees, 11);

    public static readonly WorldStyle Canyon = new("canyon", A(0x5a9ad8), A(0xffd8a0),
        new[] { Sand0, Sand, Cream, Cream }, new[] { Brown1, Rust, Mauve, Tan }, new[] { Brown0, Brown1, Brown2 },
        new[] { Green0, Teal0, Teal1 }, new[] { Brown0, Brown1, Tan }, Lava, Cream, Tan,
        new[] { Peach, Cream }, new[] { Tan, Peach }, new[] { Rust, Brown2, Mauve }, new[] { Brown1, Mauve },
        NearShapes.Mesas, 23);

    public static readonly WorldStyle Lagoon = new("lagoon", A(0x2a8ad8), A(0xb8f0f0),
        new[] { Sand0, Sand, Cream, White }, new[] { Brown1, Sand0, Tan, Cream }, new[] { Teal0, Teal1, Teal2 },
        new[] { Green0, Green2, Green3 }, new[] { Brown0, Brown2, Tan }, Pink, White, Blue3,
        new[] { Blue2, Blue3 }, new[] { Teal1, Blue2 }, new[] { Green1, Green2, Teal0 }, new[] { Teal0, Green1 },
        NearShapes.Palms, 37);

    public static readonly WorldStyle Fortress = new("fortress", A(0x2b2a4c), A(0x9a5a58),
        new[] { Stone0, Stone1, Stone2, White }, new[] { Night, Stone0, Stone1, Stone2 }, new[] { Ink, Stone0, Stone1 },
        new[] { Green0, Teal0, Green1 }, new[] { Brown0, Brown1, Brown2 }, Lava, Stone1, Stone0,
        new[] { Mauve, Purple }, new[] { Purple, Mauve }, new[] { Night, Stone0, Ink }, new[] { Ink, Night },
        NearShapes.Towers, 41);

    /// <summary>Inside a castle: dark stone laid in mortar, torches, chains and banners, and the glow of lava below.</summary>
    public static readonly WorldStyle Castle = new("castle", A(0x120e1c), A(0x8c2a1e),
        new[] { Ink, Stone0, Stone1, Stone2 }, new[] { Ink, Night, Stone0, Stone1 }, new[] { Ink, Stone0, Stone1 },
        new[] { Ink, Night, Stone0 }, new[] { Brown0, Brown1, Brown2 }, Red1, Stone0, Night,
        new[] { A(0x1e1a30), A(0x2b2a4c) }, new[] { A(0x241f38), Stone0 }, new[] { A(0x17121f), Night, Ink }, new[] { Ink, Red0 },
        NearShapes.Halls, 53, Masonry: true);

    public static readonly WorldStyle[] All = { Meadow, Canyon, Lagoon, Fortress, Castle };

    /// <exception cref="KeyNotFoundException">No style has that name.</exception>
    public static WorldStyle Named(string name) => All.FirstOrDefault(w => w.Name == name)
        ?? throw new KeyNotFoundException($"No tileset or backdrop style is named '{name}' (there are {string.Join(", ", All.Select(w => w.Name))}).");
}

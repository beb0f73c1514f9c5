using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

/// <summary>The moving level objects: platform decks in pieces, the stone sling and its rock, bubbles and the water's texture.</summary>
public static class ObjectArt
{
    /// <summary>Adds the sprites; <paramref name="add"/> takes a name, the image and its pivot height (0 bottom, 0.5 centre).</summary>
    public static void AddSprites(Action<string, Pixmap, float> add)
    {
        foreach (var part in new[] { "left", "mid", "right", "single" })
        {
            add($"platform_{part}", Deck(part, Brown2, Tan, Brown0, Green2), 0f);
            add($"lift_{part}", Deck(part, Stone1, Stone2, Stone0, Gold1), 0f);
        }
        add("thrower_0", Thrower(false), 0f);
        add("thrower_1", Thrower(true), 0f);
        add("thrown_rock", ThrownRock(), 0.5f);
        add("bubble", Bubble(), 0.5f);
    }

    /// <summary>
    /// One tile of a deck, half a tile high: planks with a rim light on top and a dark underside; the end
    /// pieces round off and carry a mark (a tuft on the wooden kind, a rivet on the stone one).
    /// </summary>
    private static Pixmap Deck(string part, uint body, uint light, uint dark, uint mark)
    {
        var img = new Pixmap(16, 8);
        bool left = part is "left" or "single", right = part is "right" or "single";
        int x0 = left ? 1 : 0, x1 = right ? 14 : 15;
        img.Fill(x0, 1, x1 - x0 + 1, 6, body);
        img.Fill(x0, 1, x1 - x0 + 1, 1, light);
        img.Fill(x0, 6, x1 - x0 + 1, 1, dark);
        // Plank seams, offset so a run of pieces does not show a grid.
        img[part == "mid" ? 5 : 8, 3] = dark; img[part == "mid" ? 5 : 8, 4] = dark;
        img[part == "mid" ? 12 : 3, 2] = dark;
        if (left) { img[0, 2] = body; img[0, 3] = body; img[0, 4] = body; img[0, 5] = dark; img[2, 3] = mark; }
        if (right) { img[15, 2] = body; img[15, 3] = body; img[15, 4] = body; img[15, 5] = dark; img[13, 3] = mark; }
        // Edge outline on top and bottom only, so the pieces join seamlessly.
        for (int x = 0; x < 16; x++)
        {
            if (img[x, 1] != 0) img[x, 0] = Ink;
            if (img[x, 6] != 0) img[x, 7] = Ink;
        }
        if (left) for (int y = 1; y < 7; y++) if (img[0, y] == 0) img[0, y] = Ink;
        if (right) for (int y = 1; y < 7; y++) if (img[15, y] == 0) img[15, y] = Ink;
        return img;
    }

    /// <summary>A stone sling on a block: its arm cocked up with a rock in the cup, or flung forward and empty. It throws to the left.</summary>
    private static Pixmap Thrower(bool thrown)
    {
        var img = new Pixmap(16, 24);
        // The block it stands on (the bottom tile), image rows grow down.
        img.Fill(1, 10, 14, 14, Stone1);
        img.Fill(1, 10, 14, 2, Stone2);
        img.Fill(1, 21, 14, 3, Stone0);
        img[4, 15] = Stone0; img[5, 15] = Stone0; img[10, 18] = Stone0; img[11, 13] = Stone2;
        // The hub of the arm.
        img.Ellipse(8, 9.5f, 2.5f, 2.5f, Brown1);
        img[8, 9] = Tan;
        if (!thrown)
        {
            img.Line(8, 9, 12, 3, Brown2); img.Line(9, 9, 13, 3, Brown1);
            img.Ellipse(13, 2.5f, 2.5f, 2f, Stone2);
            img[12, 2] = White;
        }
        else
        {
            img.Line(8, 9, 2, 5, Brown2); img.Line(8, 10, 2, 6, Brown1);
            img.Fill(1, 4, 2, 2, Brown0);
        }
        return img.Outline(Ink);
    }

    private static Pixmap ThrownRock()
    {
        var img = new Pixmap(10, 10);
        img.Polygon(Stone1, (1, 5), (3, 1), (7, 1), (9, 4), (8, 8), (4, 9), (1, 8));
        img.Polygon(Stone2, (3, 2), (6, 2), (4, 4));
        img[6, 6] = Stone0; img[7, 5] = Stone0; img[3, 6] = Stone0;
        return img.Outline(Ink);
    }

    private static Pixmap Bubble()
    {
        var img = new Pixmap(5, 5);
        uint rim = A(0xe8f8ff, 230), inside = A(0xa8e0ff, 70);
        img.Fill(1, 1, 3, 3, inside);
        for (int i = 1; i < 4; i++) { img[i, 0] = rim; img[i, 4] = rim; img[0, i] = rim; img[4, i] = rim; }
        img[1, 1] = White;
        return img;
    }

    /// <summary>One repeating unit of water: deep blue with drifting lighter streaks.</summary>
    public static Pixmap WaterTexture()
    {
        var img = new Pixmap(16, 16);
        img.Fill(0, 0, 16, 16, Blue1);
        for (int x = 0; x < 16; x++)
        {
            int y = 3 + (int)MathF.Round(1.5f * MathF.Sin(x * MathF.PI / 8f));
            img[x, y] = Blue2;
            int y2 = 11 + (int)MathF.Round(1.5f * MathF.Sin((x + 5) * MathF.PI / 8f));
            if (x % 4 != 0) img[x, y2] = Teal1;
        }
        img[5, 7] = Blue3; img[12, 14] = Blue2;
        return img;
    }
}

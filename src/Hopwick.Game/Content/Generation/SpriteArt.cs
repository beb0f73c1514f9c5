/*
 * Draws the sprite atlas from code: Build calls one drawing method per picture and returns two
 * lists, the sprites with their pivots and the animations that refer to sprites by name. Each
 * drawing method starts a blank Pixmap, paints it back to front so later shapes cover earlier
 * ones, and in most cases ends with Outline, which rings the finished shape. Shading passes that
 * look for blank neighbours therefore have to run before Outline. Build also collects pieces from
 * ObjectArt, MenuArt and MapArt, and MapArt reads the worlds from GameContent.Current, so the
 * level content must be available before Build is called.
 */
using static Hopwick.Game.Content.Generation.Pal;

namespace Hopwick.Game.Content.Generation;

/// <summary>
/// The pivot is a fraction of the picture's size. PivotY counts up from the bottom (0 bottom, 0.5
/// centre), although pixel rows in the drawing code grow downwards.
/// </summary>
public sealed record SpriteImage(string Name, Pixmap Image, float PivotX, float PivotY);
/// <summary>
/// Frames holds sprite names in playing order, not pictures, so renaming a sprite means renaming it
/// here too. Length follows from Fps: hero_run has 6 frames at 12 a second, half a second a cycle.
/// </summary>
public sealed record AnimationDef(string Name, string[] Frames, float Fps, bool Loop);

/// <summary>Draws every sprite of the atlas: the hero, enemies, items, level objects and the interface pieces.</summary>
public static class SpriteArt
{
    /// <summary>
    /// Pivot heights. Bottom keeps the feet of standing things on the ground whatever the picture's
    /// height, as with the 16-pixel mushroom and the 24-pixel turtle.
    /// </summary>
    private const float Bottom = 0f, Centre = 0.5f;

    /// <summary>
    /// Redraws every picture on each call and returns new lists.
    /// </summary>
    public static (List<SpriteImage> Sprites, List<AnimationDef> Animations) Build()
    {
        var s = new List<SpriteImage>();
        var a = new List<AnimationDef>();
        // Adds without looking for an existing name, so a name passed twice gives two entries; the
        // check for repeats is in Anim.
        void Add(string name, Pixmap p, float py = Bottom) => s.Add(new(name, p, 0.5f, py));
        void Anim(string name, float fps, bool loop, params (string Name, Pixmap Image)[] frames)
        {
            // A frame whose name is already in the list is not added again: the first picture and
            // pivot stay, and the animation refers to those. The pivot is chosen by the
            // animation's name, so a new animation that should turn about its middle has to be
            // added to this pattern or it gets the Bottom pivot.
            foreach (var f in frames) if (!s.Exists(x => x.Name == f.Name)) Add(f.Name, f.Image, name is "fireball" or "coin_spin" or "block_bonus" or "star_spin" or "sparkle" ? Centre : Bottom);
            a.Add(new(name, frames.Select(f => f.Name).ToArray(), fps, loop));
        }

        // The hero.
        Anim("hero_idle", 3, true, ("hero_idle_0", Hero(new())), ("hero_idle_1", Hero(new() { Squash = 1 })));
        // The run cycle comes from two tables read by frame number. A 0 in bob means the body is
        // raised, so frames 0 and 3 ride one pixel higher; each row of feet is back X, back Y,
        // front X, front Y.
        var run = new (string, Pixmap)[6];
        int[] bob = { 0, 1, 1, 0, 1, 1 };
        (int, int, int, int)[] feet = { (-4, 0, 3, -1), (-3, 0, 2, 0), (-1, 0, 0, 0), (2, -1, -3, 0), (1, 0, -2, 0), (0, 0, -1, 0) };
        // Frame 0, for example, gets Lift 1, the back foot at (-4, 0) on the ground and the front
        // foot at (3, -1), one pixel up.
        for (int i = 0; i < 6; i++)
            run[i] = ($"hero_run_{i}", Hero(new() { Lift = bob[i] == 0 ? 1 : 0, BackFoot = (feet[i].Item1, feet[i].Item2), FrontFoot = (feet[i].Item3, feet[i].Item4), Lean = 1 }));
        Anim("hero_run", 12, true, run);
        Anim("hero_jump", 1, false, ("hero_jump_0", Hero(new() { Stretch = 1, Lift = 2, BackFoot = (-2, -1), FrontFoot = (2, -2), LookUp = true })));
        Anim("hero_fall", 1, false, ("hero_fall_0", Hero(new() { Squash = -0, Lift = 1, BackFoot = (-4, 0), FrontFoot = (4, 0), LookUp = false, Worried = true })));
        // One full spin, played once: four frames at 16 a second last a quarter of a second. The
        // first and last frames use the brighter Flash colours.
        Anim("hero_airjump", 16, false,
            ("hero_airjump_0", Hero(new() { Lift = 2, Turn = 0, Flash = true })),
            ("hero_airjump_1", Hero(new() { Lift = 2, Turn = 1 })),
            ("hero_airjump_2", Hero(new() { Lift = 2, Turn = 2 })),
            ("hero_airjump_3", Hero(new() { Lift = 2, Turn = 3, Flash = true })));
        Anim("hero_die", 4, true, ("hero_die_0", Hero(new() { Dead = true, BackFoot = (-4, -2), FrontFoot = (4, -2) })), ("hero_die_1", Hero(new() { Dead = true, Lift = 1, BackFoot = (-4, -3), FrontFoot = (4, -1) })));
        Anim("hero_slide", 6, true, ("hero_slide_0", HeroSlide(0)), ("hero_slide_1", HeroSlide(1)));

        Anim("fireball", 14, true, Enumerable.Range(0, 4).Select(i => ($"fireball_{i}", Fireball(i))).ToArray());

        // Enemies.
        Anim("mushroom_walk", 4, true, ("mushroom_walk_0", Mushroom(0)), ("mushroom_walk_1", Mushroom(1)));
        Anim("mushroom_dead", 1, false, ("mushroom_dead_0", MushroomFlat()));
        Anim("turtle_walk", 4, true, ("turtle_walk_0", Turtle(0)), ("turtle_walk_1", Turtle(1)));
        // Spin -1 asks for a resting shell, without the travelling glint of the spinning frames.
        Anim("turtle_shell", 1, false, ("turtle_shell_0", Shell(-1)));
        Anim("turtle_shell_spin", 16, true, Enumerable.Range(0, 4).Select(i => ($"turtle_shell_spin_{i}", Shell(i))).ToArray());
        // The defeated turtle is the resting shell turned upside down. The flip comes after the
        // outline and shading, so the light falls on the underside.
        Anim("turtle_dead", 1, false, ("turtle_dead_0", Shell(-1).Flipped(false, true)));
        Anim("vulture_fly", 5, true, ("vulture_fly_0", Vulture(0, false)), ("vulture_fly_1", Vulture(1, false)));
        Anim("vulture_dead", 1, false, ("vulture_dead_0", Vulture(1, true).Flipped(false, true)));

        // Items and level objects.
        Anim("coin_spin", 8, true, Enumerable.Range(0, 4).Select(i => ($"coin_{i}", Coin(i))).ToArray());
        Anim("block_bonus", 6, true, Enumerable.Range(0, 4).Select(i => ($"block_bonus_{i}", BonusBlock(i))).ToArray());
        Anim("star_spin", 8, true, Enumerable.Range(0, 4).Select(i => ($"star_{i}", Star(16, i, Gold2, Cream, Gold0))).ToArray());
        Anim("sparkle", 10, true, Enumerable.Range(0, 4).Select(i => ($"sparkle_{i}", MenuArt.Sparkle(i))).ToArray());
        Anim("flag_wave", 4, true, ("flag_wave_0", Flag(0)), ("flag_wave_1", Flag(1)));

        Add("block_empty", EmptyBlock(), Centre);
        Add("brick", Brick(false), Centre);
        Add("brick_cracked", CrackedBrick(), Centre);
        Add("coin_block", Brick(true), Centre);
        Add("brick_fragment", BrickFragment(), Centre);
        Add("gem", Gem(16));
        Add("item_fire", FireFlower());
        Add("item_life", Heart(16));
        Add("mast_pole", MastPole(), Centre);
        Add("mast_top", MastTop(), Centre);
        // The same drawing as flag_wave_0, registered again because this one needs a centre pivot
        // and the animation frame has a bottom one.
        Add("mast_flag", Flag(0), Centre);
        Add("pipe_top", Pipe(true), Centre);
        Add("pipe_body", Pipe(false), Centre);
        Add("cannon", Cannon(), Centre);
        Add("missile", Missile(), Centre);
        Add("spikes", Spikes(), Centre);
        Add("rock", Rock());
        Add("plant_0", Plant(true));
        Add("plant_1", Plant(false));
        Add("axe", Axe());
        // ObjectArt supplies its own pivot heights, which pass straight through to Add.
        ObjectArt.AddSprites((name, image, pivotY) => Add(name, image, pivotY));

        // Interface.
        Add("ui_star_on", Star(32, 0, Gold2, Cream, Gold0), Centre);
        Add("ui_star_off", Star(32, 0, Stone0, Stone1, Night), Centre);
        Add("ui_coin", Coin(0), Centre);
        Add("ui_gem", Gem(16), Centre);
        Add("ui_clock", Clock(), Centre);
        Add("ui_pause", PauseIcon(), Centre);
        Add("ui_btn_left", Button(0), Centre);
        Add("ui_btn_right", Button(1), Centre);
        Add("ui_btn_jump", Button(2), Centre);
        Add("ui_btn_fire", Button(3), Centre);
        Add("ui_panel", Panel(24, 8, Night, Stone1, Stone2), Centre);
        Add("ui_button", Panel(24, 6, Gold1, Gold0, Gold2), Centre);
        Add("ui_title", MenuArt.TitleArt(), Centre);
        Add("balloon", MenuArt.Balloon(), Centre);
        // MapArt adds one castle per world in the level list, so the number of sprites depends on
        // the loaded content.
        s.AddRange(MapArt.Sprites());
        return (s, a);
    }

    // ---------------- the hero ----------------

    public sealed record HeroPose
    {
        public int Squash { get; init; }       // 1: a pixel shorter and wider (breathing, landing)
        public int Stretch { get; init; }      // 1: a pixel taller and narrower (take-off)
        public int Lift { get; init; }         // body raised above its feet
        /// <summary>
        /// Each unit moves the body half a pixel, positive to the right; the feet stay where they
        /// are.
        /// </summary>
        public int Lean { get; init; }
        /// <summary>
        /// Foot positions are offsets from column 8, row 14. Y 0 puts the sole on the bottom row of
        /// the picture, and a negative Y lifts the foot.
        /// </summary>
        public (int X, int Y) BackFoot { get; init; } = (-3, 0);
        public (int X, int Y) FrontFoot { get; init; } = (3, 0);
        /// <summary>
        /// Moves the eyes up one row and the pupils one more within them, two rows in all.
        /// </summary>
        public bool LookUp { get; init; }
        public bool Worried { get; init; }
        /// <summary>
        /// Crosses replace the eyes, and Worried then has no effect.
        /// </summary>
        public bool Dead { get; init; }
        public bool Flash { get; init; }
        /// <summary>
        /// -1 and 0 place the face alike, but the mouth is drawn for negative values and left out
        /// of the spin frames.
        /// </summary>
        public int Turn { get; init; } = -1;   // spin frames 0..3 turn the face around the body
    }

    /// <summary>
    /// Paints feet, body, belly, tuft and then face, so each covers the one before. IconArt draws
    /// the game's icon with this method as well, so a change here also changes the icon.
    /// </summary>
    public static Pixmap Hero(HeroPose p)
    {
        var img = new Pixmap(16, 16);
        // Squash and Stretch trade half a pixel of radius between width and height, which keeps
        // the body's bulk about the same.
        float rx = 5.5f + p.Squash * 0.5f - p.Stretch * 0.5f, ry = 5f - p.Squash * 0.5f + p.Stretch * 0.5f;
        // The centre is worked out from the height so that the underside stays at 13.5 less Lift.
        // Standing, ry is 5 and cy 8.5; with Squash 1 they are 4.5 and 9, so the top sinks by a
        // pixel while the underside stays put.
        float cx = 8f + p.Lean * 0.5f, cy = 15f - 2f - ry - p.Lift + 0.5f;
        uint body = p.Flash ? Red2 : Red1, light = p.Flash ? Cream : Red2, dark = p.Flash ? Red1 : Red0;

        // Feet first, so the body overlaps them.
        void Foot((int X, int Y) f) { int fx = 8 + f.X, fy = 14 + f.Y; img.Fill(fx - 1, fy, 3, 2, Brown1); img[fx - 1, fy + 1] = Brown0; img[fx + 1, fy + 1] = Brown0; }
        Foot(p.BackFoot); Foot(p.FrontFoot);

        // dx and dy run from about -1 to 1 across the ellipse, so their sum is lowest at the upper
        // left, where the light falls. Weighting dx by 0.3 keeps the shade mostly along the
        // underside.
        img.Ellipse(cx, cy, rx, ry, (dx, dy) => dx + dy < -0.85f ? light : dx * 0.3f + dy > 0.62f ? dark : body);
        // The belly catches the light on the front side.
        int face = p.Turn switch { 1 => -1, 2 => -3, 3 => 2, _ => 1 }; // horizontal shift of the face as it turns
        // The belly shifts by 0.8 of the face's shift, so it turns with the face but a little
        // less; it is hidden in the back view.
        if (p.Turn != 2) img.Ellipse(cx + face * 0.8f, cy + 2.2f, 2.6f, 1.8f, (_, dy) => dy < -0.3f ? Peach : Peach);

        // The tuft: a little golden curl that marks the silhouette.
        int tx = (int)cx - (p.Turn == 2 ? 0 : 1), ty = (int)MathF.Floor(cy - ry);
        // The tuft sits one and two rows above the row where the body's top falls. Standing, that
        // top is 3.5, so ty is 3 and the curl fills rows 1 and 2; it rises and sinks with Lift,
        // Stretch and Squash.
        img[tx, ty - 1] = Gold2; img[tx + 1, ty - 2] = Gold2; img[tx + 1, ty - 1] = Gold1; img[tx - 1, ty - 2] = Gold2;

        if (p.Turn == 2) return img.Outline(Ink); // seen from behind: no face

        // MathF.Round takes halves to the even number, so cy 8.5 (Lift 0) and 7.5 (Lift 1) both
        // give 8. The eyes therefore stay in row 5 while the running body bobs by one pixel.
        int ex = (int)MathF.Round(cx) + face, ey = (int)MathF.Round(cy) - 3 + (p.LookUp ? -1 : 0);
        // The dead face is finished here and returned with its own outline, so none of the eye
        // code below runs for it.
        if (p.Dead)
        {
            foreach (var ox in new[] { -2, 2 })
            {
                int x = ex + ox;
                // Five pixels make an X in a 3 by 3 square: four corners and the middle.
                img[x - 1, ey + 1] = Ink; img[x + 1, ey + 1] = Ink; img[x, ey + 2] = Ink; img[x - 1, ey + 3] = Ink; img[x + 1, ey + 3] = Ink;
            }
            img.Fill(ex - 1, ey + 5, 3, 2, Ink); img[ex, ey + 5] = Red0;
            return img.Outline(Ink);
        }
        // Two big eyes; the pupils look ahead (or up, or wide when worried).
        int eyes = p.Turn == 1 ? 1 : 2;
        // Quarter turns show one eye. With the body at column 8, Turn 1 has face -1, so ex is 7
        // and its eye is centred on column 6; Turn 3 skips the first eye and puts the second on
        // column 11.
        for (int e = 0; e < eyes; e++)
        {
            int x = ex + (e == 0 ? -2 : 2) - (eyes == 1 ? -1 : 0) - (p.Turn == 3 ? 1 : 0);
            if (p.Turn == 3 && e == 0) continue;
            img.Fill(x - 1, ey, 3, 4, White);
            img[x - 1, ey] = body == Red1 ? light : light;
            // The pupil sits one column to the right, the way the hero faces, or to the left in
            // spin frame 1.
            int px = x + (p.Turn == 1 ? -1 : p.Worried ? 0 : 1), py = ey + (p.LookUp ? 0 : 1) + (p.Worried ? 0 : 0);
            img.Fill(px, py, 1, 2, Ink);
            // Painting the whole 3 by 4 block again turns the tinted corner back to white, which
            // makes the eye look wider, and the pupil then has to be drawn again in the middle.
            if (p.Worried) { img.Fill(x - 1, ey, 3, 4, White); img[x, ey + 1] = Ink; img[x, ey + 2] = Ink; }
        }
        if (p.Worried) img.Fill(ex, ey + 5, 2, 1, Ink);
        else if (p.Turn < 0) { img[ex + 1, ey + 5] = Red0; img[ex, ey + 5] = Red0; }
        return img.Outline(Ink);
    }

    /// <summary>
    /// In frame 1 the hands slip down a pixel while the front foot moves up one, which gives the
    /// slide its wriggle.
    /// </summary>
    private static Pixmap HeroSlide(int frame)
    {
        // Hugging the mast: the body sits to the left of the pole, hands gripping it.
        var img = Hero(new() { Lean = -2, BackFoot = (-4, -1), FrontFoot = (2, -2 - frame), LookUp = frame == 1 });
        // The arms get a picture of their own so that Outline rings them separately; pasted over
        // the finished hero, they stand out from the body with a dark edge.
        var arms = new Pixmap(16, 16);
        arms.Fill(11, 5 + frame, 3, 2, Red1); arms[13, 5 + frame] = Red2;
        arms.Outline(Ink);
        img.Blit(arms, 0, 0);
        return img;
    }

    /// <summary>
    /// The frame must be 0 to 3, as it indexes the table of flame tips: left, top, right, bottom,
    /// so the flame turns clockwise.
    /// </summary>
    private static Pixmap Fireball(int frame)
    {
        var img = new Pixmap(8, 8);
        img.Ellipse(4, 4, 3.2f, 3.2f, (dx, dy) => dx * dx + dy * dy < 0.3f ? Cream : Gold2);
        // A flicker of flame turning with the spin.
        (int, int)[] tail = { (0, 4), (4, 0), (7, 4), (4, 7) };
        var (tx, ty) = tail[frame];
        // The second pixel lies halfway between the tip and the centre, (2, 4) in frame 0, and
        // ties the tip to the ball.
        img[tx, ty] = Lava; img[(tx + 4) / 2 + (tx == 0 ? 0 : 0), (ty + 4) / 2] = Lava;
        img[4 + (frame % 2 == 0 ? 1 : -1), 4 + (frame < 2 ? 1 : -1)] = Lava;
        return img.Outline(Red0);
    }

    // ---------------- enemies ----------------

    private static Pixmap Mushroom(int frame)
    {
        var img = new Pixmap(16, 16);
        // feet
        int l = frame == 0 ? 3 : 4, r = frame == 0 ? 10 : 9;
        // Frame 1 brings both feet one pixel inwards. The outer toe corners are cleared before the
        // outline is drawn, so the line follows the rounded toes.
        img.Fill(l, 13, 4, 2, Brown0); img.Fill(r, 13, 4, 2, Brown0); img[l, 14] = 0; img[r + 3, 14] = 0;
        // stem with a cross face
        img.Ellipse(8, 10.5f, 4, 3.5f, (dx, dy) => dy > 0.5f ? Tan : Cream);
        // cap
        img.Ellipse(8, 7, 7, 5.2f, (dx, dy) => dy > 0.15f ? 0 : dx + dy < -1.0f ? Pink : Purple);
        img.Fill(1, 7, 14, 1, Purple);
        // The darker strip is one pixel shorter at each end than the brim beneath it, leaving the
        // cap's own colour at both tips.
        img.Fill(2, 7, 12, 1, A(0x5e2a6c));
        img.Fill(3, 3, 2, 2, Cream); img.Fill(10, 2, 3, 2, Cream); img[7, 5] = Cream; img[8, 5] = Cream;
        // cross eyes under the cap brim
        img[5, 9] = Ink; img[6, 10] = Ink; img[6, 9] = White; img[5, 10] = Ink;
        // The right eye mirrors the left about the line between columns 7 and 8: column 5 becomes
        // 10, and 6 becomes 9.
        img[10, 9] = Ink; img[9, 10] = Ink; img[9, 9] = White; img[10, 10] = Ink;
        img.Fill(6, 12, 4, 1, Brown1);
        return img.Outline(Ink);
    }

    /// <summary>
    /// Keeps the walking frames' size and lowest painted row, so the flattened mushroom lies on the
    /// same ground line.
    /// </summary>
    private static Pixmap MushroomFlat()
    {
        var img = new Pixmap(16, 16);
        img.Fill(3, 13, 10, 2, Cream);
        img.Ellipse(8, 13, 7.5f, 3f, (dx, dy) => dy > 0f ? 0 : Purple);
        img.Fill(4, 11, 2, 1, Cream); img.Fill(10, 11, 2, 1, Cream);
        img[5, 14] = Ink; img[10, 14] = Ink;
        return img.Outline(Ink);
    }

    private static Pixmap Turtle(int frame)
    {
        var img = new Pixmap(16, 24);
        // legs
        int a = frame == 0 ? 0 : 1;
        // In frame 1 the legs close in by a pixel each and the head drops by one. The shell is
        // painted last and hides the tops of the legs and the base of the neck.
        img.Fill(3 + a, 20, 3, 3, Gold1); img.Fill(9 - a, 20, 3, 3, Gold1);
        img.Fill(3 + a, 22, 3, 1, Gold0); img.Fill(9 - a, 22, 3, 1, Gold0);
        // head and neck, facing right
        img.Fill(11, 11 + a, 2, 5, Gold1);
        img.Ellipse(13, 10 + a, 2.6f, 2.8f, (dx, dy) => dx + dy < -0.8f ? Cream : Gold1);
        img.Fill(13, 8 + a, 2, 2, White); img[14, 9 + a] = Ink; img[14, 8 + a] = Ink;
        img[15, 11 + a] = Gold0;
        // shell
        ShellBody(img, 7, 17, 0);
        return img.Outline(Ink);
    }

    /// <summary>
    /// Shared by the walking turtle and the loose shell. Despite its name, bottom is the centre row
    /// of the dome's ellipse; the rim lies two and three rows below it.
    /// </summary>
    private static void ShellBody(Pixmap img, float cx, float bottom, int spin)
    {
        img.Ellipse(cx, bottom, 6.5f, 6f, (dx, dy) => dy > 0.35f ? 0 : dx + dy < -0.9f ? Green3 : dy > 0.05f ? Green0 : Green2);
        // hexagon plates, sliding round as the shell spins
        for (int i = -2; i <= 2; i++)
        {
            // Plates stand 3 pixels apart, and those more than 5 from the centre are dropped. With
            // cx 8, spin -1 leaves plates at 5, 8 and 11. Because of that spacing, spins 0 and 3
            // place them alike.
            int x = (int)cx + i * 3 + (spin >= 0 ? spin - 1 : 0);
            if (x < cx - 5 || x > cx + 5) continue;
            img[x, (int)bottom - 3] = Green1; img[x, (int)bottom - 4] = Green1; img[x + 1, (int)bottom - 5] = Green1;
        }
        img.Fill((int)(cx - 6), (int)bottom + 2, 13, 1, Cream);
        img.Fill((int)(cx - 5), (int)bottom + 3, 11, 1, Tan);
    }

    private static Pixmap Shell(int spin)
    {
        var img = new Pixmap(16, 16);
        ShellBody(img, 8, 11, spin);
        // The glint moves 3 columns a frame, from 3 to 12, and tells apart frames whose plates
        // match.
        if (spin >= 0) { int x = 3 + spin * 3; img[x, 7] = White; img[x + 1, 6] = White; }
        return img.Outline(Ink);
    }

    private static Pixmap Vulture(int frame, bool dead)
    {
        var img = new Pixmap(16, 16);
        // wing behind, up or down
        if (frame == 0) img.Polygon(Brown0, (2, 9), (7, 8), (4, 1), (1, 3));
        else img.Polygon(Brown0, (2, 8), (8, 9), (5, 15), (1, 13));
        // The body goes between the two wings: the far one is already painted and the near one
        // comes last, over the body.
        img.Ellipse(7, 10, 5, 3.5f, (dx, dy) => dx + dy < -0.8f ? Brown2 : Brown1);
        // tail feathers
        img.Polygon(Brown1, (0, 9), (3, 9), (3, 12), (0, 12));
        // ruff and bald head
        img.Fill(10, 7, 3, 2, Cream);
        img.Ellipse(13, 6, 2.3f, 2.3f, Pink);
        img[15, 6] = Gold1; img[15, 7] = Gold0;
        if (dead) { img[13, 5] = Ink; img[14, 6] = Ink; img[14, 4] = Ink; img[12, 6] = Ink; }
        else { img[13, 5] = White; img[14, 5] = Ink; }
        // feet
        img.Fill(6, 13, 1, 2, Gold0); img.Fill(9, 13, 1, 2, Gold0);
        if (frame == 1) img.Polygon(Brown2, (4, 9), (9, 9), (7, 14), (4, 13));
        else img.Polygon(Brown2, (4, 9), (9, 9), (7, 4), (4, 5));
        return img.Outline(Ink);
    }

    // ---------------- items ----------------

    private static Pixmap Coin(int frame)
    {
        var img = new Pixmap(16, 16);
        // Half-widths for a turning coin: full face, narrower, edge on, narrower again.
        float[] rx = { 5f, 3.5f, 1.2f, 3.5f };
        float w = rx[frame];
        img.Ellipse(8, 8, w, 6.5f, (dx, dy) => dx + dy * 0.4f < -0.6f ? Cream : dx > 0.55f ? Gold0 : Gold2);
        // The edge-on frame is too thin for the groove. Frame 3 widens it to the left, so it
        // differs from frame 1 although the two are equally wide.
        if (w > 3) { img.Fill(8, 5, 1, 6, Gold1); if (frame == 0) img[7, 5] = Gold1; }
        if (frame == 3) { img.Fill(7, 5, 1, 6, Gold1); }
        return img.Outline(Ink);
    }

    /// <summary>
    /// Paints over the full 16 by 16 tile, so it has to come before any mark on the block. Its Ink
    /// border takes the place of a call to Outline.
    /// </summary>
    private static void BlockFrame(Pixmap img, uint face, uint light, uint dark)
    {
        img.Fill(0, 0, 16, 16, Ink);
        img.Fill(1, 1, 14, 14, face);
        img.Fill(1, 1, 14, 1, light); img.Fill(1, 1, 1, 14, light);
        img.Fill(1, 14, 14, 1, dark); img.Fill(14, 1, 1, 14, dark);
        foreach (var (x, y) in new[] { (3, 3), (12, 3), (3, 12), (12, 12) }) img[x, y] = dark;
    }

    private static Pixmap BonusBlock(int frame)
    {
        var img = new Pixmap(16, 16);
        BlockFrame(img, Gold1, Gold2, Gold0);
        // A raised diamond mark: hit me.
        img.Polygon(Gold0, (8, 3.5f), (12.5f, 8), (8, 12.5f), (3.5f, 8));
        img.Polygon(Cream, (8, 4), (12, 8), (8, 12), (4, 8));
        img.Polygon(Gold2, (8, 6), (10, 8), (8, 10), (6, 8));
        // A diagonal glint travels across the face.
        if (frame < 3)
        {
            // The glint is a two-pixel diagonal where x + y is d or d + 1, with d at 4, 11 and 18;
            // frame 3 has none, which gives a pause before it returns.
            int d = 4 + frame * 7;
            for (int y = 2; y < 14; y++) for (int x = 2; x < 14; x++) if (x + y == d || x + y == d + 1) img[x, y] = img[x, y] == Gold1 ? Gold2 : Cream;
        }
        return img;
    }

    private static Pixmap EmptyBlock()
    {
        var img = new Pixmap(16, 16);
        BlockFrame(img, Brown1, Brown2, Brown0);
        return img;
    }

    /// <summary>
    /// Bricks are 7 by 3 pixels in an 8 by 4 grid, and the mortar shows through the gaps. Only
    /// whole courses are laid, so if h is not a multiple of 4 the rows left over stay mortar.
    /// </summary>
    private static void BrickPattern(Pixmap img, int w, int h, uint face, uint light, uint mortar)
    {
        img.Fill(0, 0, w, h, mortar);
        for (int row = 0; row < h / 4; row++)
        {
            int off = row % 2 == 0 ? 0 : 4;
            // Starting at -8 fills the left end of the shifted courses. There a brick begins at -4
            // and shows columns 0 to 2, continuing the one cut off at columns 12 to 15, so
            // 16-pixel tiles join without a seam.
            for (int bx = -8; bx < w; bx += 8)
            {
                int x0 = bx + off, y0 = row * 4;
                for (int y = y0; y < y0 + 3; y++) for (int x = x0; x < x0 + 7; x++) if (x >= 0 && x < w) img[x, y] = face;
                for (int x = x0; x < x0 + 7; x++) if (x >= 0 && x < w) img[x, y0] = light;
            }
        }
    }

    private static Pixmap Brick(bool coins)
    {
        var img = new Pixmap(16, 16);
        BrickPattern(img, 16, 16, Brown2, Tan, Brown0);
        if (coins) { img.Fill(6, 5, 4, 6, Ink); img.Fill(7, 6, 2, 4, Gold2); img[7, 6] = Cream; }
        return img;
    }

    /// <summary>A brick with a crack down it: the hint that a wall gives way.</summary>
    private static Pixmap CrackedBrick()
    {
        // Starts from the ordinary brick, so the crack is the one difference from the wall around
        // it.
        var img = Brick(false);
        (int X, int Y)[] crack = { (6, 0), (7, 3), (6, 5), (8, 8), (7, 10), (9, 13), (8, 15) };
        for (int i = 1; i < crack.Length; i++) img.Line(crack[i - 1].X, crack[i - 1].Y, crack[i].X, crack[i].Y, Ink);
        img[9, 4] = Ink; img[10, 5] = Ink; img[5, 11] = Ink;
        return img;
    }

    private static Pixmap BrickFragment()
    {
        var img = new Pixmap(8, 8);
        img.Polygon(Brown2, (1, 2), (6, 1), (7, 6), (2, 7));
        img[3, 2] = Tan; img[4, 2] = Tan; img[2, 3] = Tan;
        return img.Outline(Ink);
    }

    /// <summary>
    /// Draws the collectable star and the larger interface stars. The frame narrows the shape
    /// sideways, and the proportions scale with size.
    /// </summary>
    private static Pixmap Star(int size, int frame, uint face, uint light, uint dark)
    {
        var img = new Pixmap(size, size);
        float c = size / 2f, R = size * 0.46f, r = size * 0.2f;
        float[] squeeze = { 1f, 0.62f, 0.22f, 0.62f };
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart from the top, alternate between the outer and inner
            // radius. At size 16 these are 7.36 and 3.2.
            double ang = -Math.PI / 2 + i * Math.PI / 5;
            float rad = i % 2 == 0 ? R : r;
            // Only the horizontal offset is squeezed, so the star seems to turn about an upright
            // axis. The extra 0.6 moves it down, as a star reaches further above its centre than
            // below.
            pts[i] = (c + (float)Math.Cos(ang) * rad * squeeze[frame], c + 0.6f + (float)Math.Sin(ang) * rad);
        }
        img.Polygon(face, pts);
        // Light on the upper left, shade on the lower right of every point.
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++)
        {
            if (img[x, y] != face) continue;
            // The tests look for blank pixels, and painting dark or light never makes one, so the
            // order of the scan does not matter. Where a thin tip has blanks on both sides, dark
            // wins.
            if (img[x + 1, y + 1] == 0 || img[x, y + 1] == 0) img[x, y] = dark;
            else if (img[x - 1, y - 1] == 0 || img[x - 1, y] == 0) img[x, y] = light;
        }
        if (frame != 2 && size >= 16)
        {
            // The eyes scale in whole pixels: at 16 they are one wide in columns 6 and 9, at 32
            // two wide from columns 12 and 18.
            int k = size / 16, ex = (int)c - 2 * k;
            img.Fill(ex, (int)c - k, k, 2 * k, Ink); img.Fill(ex + 3 * k, (int)c - k, k, 2 * k, Ink);
        }
        return img.Outline(Ink);
    }

    private static Pixmap Flag(int frame)
    {
        var img = new Pixmap(16, 16);
        // A pennant flying from the pole on its left, rippling.
        var pts = frame == 0
            ? new (float, float)[] { (0, 2), (10, 3), (15, 5), (10, 8), (0, 10) }
            : new (float, float)[] { (0, 2), (9, 4), (15, 4), (11, 8), (0, 10) };
        img.Polygon(White, pts);
        img.Ellipse(6, 6, 2.5f, 2.5f, Red1);
        img[5, 5] = Red2;
        // White pixels with nothing beneath them form the lower hem and are shaded. After Outline
        // there would be no blank pixels left under them to find.
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) if (img[x, y] == White && img[x, y + 1] == 0) img[x, y] = Stone2;
        return img.Outline(Ink);
    }

    /// <summary>
    /// The pole runs the full height with lines down its sides only, so stacked pieces join without
    /// a bar across.
    /// </summary>
    private static Pixmap MastPole()
    {
        var img = new Pixmap(16, 16);
        img.Fill(7, 0, 2, 16, Stone2); img.Fill(7, 0, 1, 16, White);
        img.Fill(6, 0, 1, 16, Ink); img.Fill(9, 0, 1, 16, Ink);
        return img;
    }

    private static Pixmap MastTop()
    {
        var img = MastPole();
        // Clears the pole's upper nine rows to make room for the ball, leaving the pole beneath
        // it.
        img.Fill(0, 0, 16, 9, 0);
        img.Ellipse(8, 5, 4, 4, (dx, dy) => dx + dy < -0.7f ? Cream : dx + dy > 0.8f ? Gold0 : Gold2);
        // The ball is outlined on a separate picture and only its ring is copied, into blank
        // pixels. Calling Outline on the whole image would add a second line beside the pole,
        // which already has its own.
        var ring = new Pixmap(16, 16); ring.Ellipse(8, 5, 4, 4, Gold2); ring.Outline(Ink);
        for (int i = 0; i < 256; i++) if (ring.Pixels[i] == Ink && img.Pixels[i] == 0) img.Pixels[i] = Ink;
        return img;
    }

    /// <summary>
    /// The coordinates are fixed for a 16-pixel picture; a larger size would add blank space rather
    /// than enlarge the gem.
    /// </summary>
    private static Pixmap Gem(int size)
    {
        var img = new Pixmap(size, size);
        img.Polygon(Blue2, (3, 6), (6, 2), (10, 2), (13, 6), (8, 14));
        img.Polygon(Blue3, (6, 2), (10, 2), (8, 6));
        img.Polygon(Blue1, (8, 6), (13, 6), (8, 14));
        img.Polygon(White, (5, 4), (6, 3), (7, 4), (6, 5));
        return img.Outline(Ink);
    }

    private static Pixmap FireFlower()
    {
        var img = new Pixmap(16, 16);
        img.Fill(7, 9, 2, 6, Green1);
        img.Polygon(Green2, (8, 13), (3, 10), (5, 14));
        img.Polygon(Green2, (8, 13), (13, 10), (11, 14));
        for (int i = 0; i < 6; i++)
        {
            double ang = i * Math.PI / 3;
            // Six petals stand 60 degrees apart, 3.2 pixels from the centre, in alternating
            // colours. The yellow middle is painted afterwards and covers their inner ends.
            img.Ellipse(8 + (float)Math.Cos(ang) * 3.2f, 5.5f + (float)Math.Sin(ang) * 3.2f, 2f, 2f, i % 2 == 0 ? Lava : Red1);
        }
        img.Ellipse(8, 5.5f, 2.2f, 2.2f, Gold2); img[7, 5] = Cream;
        return img.Outline(Ink);
    }

    private static Pixmap Heart(int size)
    {
        var img = new Pixmap(size, size);
        img.Ellipse(5, 6, 3.6f, 3.6f, Pink); img.Ellipse(11, 6, 3.6f, 3.6f, Pink);
        img.Polygon(Pink, (1.6f, 7), (14.4f, 7), (8, 14.5f));
        img.Fill(4, 4, 2, 2, White); img[6, 4] = Cream;
        // Pixels with a blank lower-right neighbour become the shaded edge. This has to come
        // before the outline fills those blanks.
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) if (img[x, y] == Pink && (img[x + 1, y + 1] == 0)) img[x, y] = Purple;
        return img.Outline(Ink);
    }

    /// <summary>
    /// Two tiles wide. The body is inset by 2 pixels on each side, so the mouth piece overhangs it
    /// like a lip.
    /// </summary>
    private static Pixmap Pipe(bool top)
    {
        var img = new Pixmap(32, 16);
        int x0 = top ? 0 : 2, x1 = top ? 32 : 30;
        uint[] band = { Teal0, Teal1, Teal2, Teal2, Teal1, Teal1, Teal1, Teal1, Teal1, Teal0 };
        for (int x = x0; x < x1; x++)
        {
            // Spreads the ten shades over the width in use: the mouth's 32 columns give indexes 0
            // to 9, and the body's 28 do the same in narrower stripes.
            int t = (x - x0) * band.Length / (x1 - x0);
            uint c = band[t];
            for (int y = 0; y < 16; y++) img[x, y] = c;
        }
        for (int y = 0; y < 16; y++) { img[x0, y] = Ink; img[x1 - 1, y] = Ink; }
        // Only the mouth is closed above and below; the body has no lines there, so its pieces
        // stack into one pipe.
        if (top) { img.Fill(0, 0, 32, 1, Ink); img.Fill(0, 15, 32, 1, Ink); img.Fill(1, 1, 30, 1, Teal2); }
        return img;
    }

    private static Pixmap Cannon()
    {
        var img = new Pixmap(16, 16);
        img.Fill(3, 8, 10, 8, Stone0); img.Fill(4, 9, 8, 1, Stone1);
        img.Ellipse(8, 7, 6, 5, (dx, dy) => dx + dy < -0.8f ? Stone2 : Stone1);
        // The barrel reaches the left edge of the picture, so the cannon points left.
        img.Fill(0, 4, 5, 6, Stone0); img.Fill(0, 5, 1, 4, Ink);
        img.Fill(6, 3, 4, 2, Stone2);
        img.Fill(4, 12, 8, 2, Gold1);
        img.Outline(Ink);
        img.Fill(0, 5, 2, 4, Ink);
        return img;
    }

    private static Pixmap Missile()
    {
        var img = new Pixmap(16, 16);
        // The rounded nose is on the left and the fins on the right, so the missile flies left as
        // drawn.
        img.Ellipse(6, 8, 5, 4, (dx, dy) => dy < -0.4f ? Stone2 : Stone1);
        img.Fill(6, 4, 7, 9, Stone1); img.Fill(6, 4, 7, 2, Stone2);
        img.Polygon(Stone0, (11, 3), (15, 1), (15, 15), (11, 13));
        img.Fill(4, 6, 2, 3, White); img[4, 7] = Ink;
        img.Fill(7, 11, 4, 1, Red1);
        return img.Outline(Ink);
    }

    private static Pixmap Spikes()
    {
        var img = new Pixmap(16, 16);
        img.Fill(0, 12, 16, 4, Stone0); img.Fill(0, 12, 16, 1, Stone1);
        for (int i = 0; i < 4; i++)
        {
            // Each spike is 4 pixels wide, so four fill the tile: number 1 runs from column 4 to 8
            // with its tip at column 6. The next polygon shades its right half.
            img.Polygon(Stone2, (i * 4, 12), (i * 4 + 2, 3), (i * 4 + 4, 12));
            img.Polygon(Stone1, (i * 4 + 2, 5), (i * 4 + 2, 12), (i * 4 + 4, 12));
            img[i * 4 + 2, 3] = White; img[i * 4 + 2, 4] = White;
        }
        return img.Outline(Ink);
    }

    private static Pixmap Rock()
    {
        var img = new Pixmap(16, 16);
        img.Polygon(Stone1, (2, 14), (1, 9), (4, 4), (9, 2), (13, 5), (15, 10), (14, 15), (3, 15));
        img.Polygon(Stone2, (3, 8), (5, 5), (9, 3), (8, 6), (5, 8));
        img.Polygon(Stone0, (10, 14), (14, 10), (14, 15));
        img[6, 11] = Stone0; img[7, 11] = Stone0; img[11, 7] = Stone0;
        return img.Outline(Ink);
    }

    private static Pixmap Plant(bool open)
    {
        var img = new Pixmap(16, 24);
        // Stem and leaves are the same in both pictures, so only the head seems to move when they
        // alternate.
        img.Fill(7, 12, 2, 12, Green1); img.Fill(7, 12, 1, 12, Green2);
        img.Polygon(Green2, (8, 19), (2, 15), (4, 21));
        img.Polygon(Green2, (8, 17), (14, 13), (12, 19));
        if (open)
        {
            img.Polygon(Red1, (2, 3), (8, 0), (14, 3), (9, 7));
            img.Polygon(Red1, (2, 11), (8, 14), (14, 11), (9, 7));
            // The throat is painted over both jaws where they meet at (9, 7), and the teeth come
            // after it.
            img.Polygon(Red0, (4, 5), (9, 7), (4, 9), (2, 7));
            for (int x = 4; x < 13; x += 3) { img[x, 4] = White; img[x, 10] = White; }
            img[5, 1] = White; img[10, 1] = White; img[6, 13] = White; img[10, 12] = White;
        }
        else
        {
            img.Ellipse(8, 7, 6, 6, (dx, dy) => dx + dy < -0.9f ? Pink : Red1);
            img.Fill(2, 7, 12, 1, Red0);
            for (int x = 3; x < 14; x += 2) img[x, 6] = White;
            img[6, 3] = White; img[10, 4] = White; img[5, 10] = White; img[11, 10] = White;
        }
        return img.Outline(Ink);
    }

    private static Pixmap Axe()
    {
        var img = new Pixmap(16, 16);
        img.Fill(7, 3, 2, 13, Brown1); img.Fill(7, 3, 1, 13, Brown2);
        img.Polygon(Stone2, (9, 2), (15, 0), (15, 10), (9, 8));
        img.Polygon(White, (13, 1), (15, 0), (15, 10), (13, 9));
        img.Polygon(Stone1, (1, 3), (7, 3), (7, 7), (1, 7));
        img.Fill(6, 2, 4, 1, Gold1);
        return img.Outline(Ink);
    }

    // ---------------- interface ----------------

    private static Pixmap Clock()
    {
        var img = new Pixmap(16, 16);
        img.Ellipse(8, 8.5f, 6, 6, (dx, dy) => dx + dy > 0.9f ? Stone2 : White);
        img.Fill(6, 0, 4, 2, Gold1);
        img.Fill(8, 4, 1, 5, Ink); img.Fill(8, 8, 3, 1, Ink);
        return img.Outline(Ink);
    }

    private static Pixmap PauseIcon()
    {
        var img = new Pixmap(16, 16);
        img.Ellipse(8, 8, 7.5f, 7.5f, A(0x2b2a4c, 200));
        img.Fill(5, 4, 2, 8, White); img.Fill(9, 4, 2, 8, White);
        return img;
    }

    /// <summary>
    /// Symbols are 0 left, 1 right, 2 jump and 3 fire; another number gives the bare disc.
    /// </summary>
    private static Pixmap Button(int symbol)
    {
        var img = new Pixmap(64, 64);
        img.Ellipse(32, 32, 30, 30, (dx, dy) => dx * dx + dy * dy > 0.86f ? A(0xf4f1e8, 200) : A(0x2b2a4c, 150));
        uint w = A(0xf4f1e8, 230);
        switch (symbol)
        {
            case 0: img.Polygon(w, (16, 32), (36, 16), (36, 26), (46, 26), (46, 38), (36, 38), (36, 48)); break;
            // The left arrow mirrored about column 32: each x becomes 64 - x, so the tip moves
            // from 16 to 48.
            case 1: img.Polygon(w, (48, 32), (28, 16), (28, 26), (18, 26), (18, 38), (28, 38), (28, 48)); break;
            case 2:
                // An "A" drawn in thick strokes.
                img.Polygon(w, (22, 47), (29, 16), (35, 16), (42, 47), (36, 47), (34, 38), (30, 38), (28, 47));
                // The hole in the letter is painted in the disc's own colour, so it looks cut out.
                img.Polygon(A(0x2b2a4c, 150), (31, 32), (32, 25), (33, 32));
                for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) if (img[x, y] == A(0x2b2a4c, 150) && y >= 25 && y < 33 && x >= 30 && x <= 34) img[x, y] = A(0x2b2a4c, 150);
                break;
            case 3:
                img.Polygon(A(0xff5a1a, 230), (32, 12), (44, 32), (42, 44), (32, 50), (22, 44), (20, 32), (27, 24), (28, 32));
                img.Polygon(A(0xffd84a, 240), (32, 26), (38, 38), (32, 46), (26, 38));
                break;
        }
        return img;
    }

    /// <summary>
    /// A rounded square with a rim and a light band at the top. The corner radius is half of
    /// border, rounded down.
    /// </summary>
    private static Pixmap Panel(int size, int border, uint face, uint edge, uint light)
    {
        var img = new Pixmap(size, size);
        int r = border / 2;
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++)
        {
            // Clamping finds the nearest point of the inner square, so distance matters only near
            // the edges and rounds the corners. With size 24 and border 8, pixel (0, 0) is 5.66
            // away and is skipped, while (1, 1) at 4.24 stays within 4.3.
            int cx = Math.Clamp(x, r, size - 1 - r), cy = Math.Clamp(y, r, size - 1 - r);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            if (d > r + 0.3f) continue;
            bool rim = x < 2 || y < 2 || x >= size - 2 || y >= size - 2 || d > r - 1.5f;
            img[x, y] = rim ? edge : y < border / 2 + 1 ? light : face;
        }
        // The straight sides already reach the picture's edge, so the outline shows only in the
        // cut corners.
        return img.Outline(Ink);
    }
}

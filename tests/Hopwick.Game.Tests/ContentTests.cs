/*
 * Holds the committed assets to the code that draws them, and checks what the loaders and the
 * sound synthesizer make of their input. Most picture tests look up a path in one shared, lazily
 * built list of generated assets; the sprite tests load the content into a fresh runtime instead,
 * and the sound tests ask the shipped sound bank. Further tests feed malformed atlas and music
 * texts and expect errors that name the source. The last class runs the whole generator under
 * several cultures and compares the results.
 */
using System.Globalization;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Generation;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class ContentTests
{
    /// <summary>
    /// Generation runs once, on first use, and its result is shared by the theory data and the
    /// tests. They must only read it, since a changed image would show up in other tests.
    /// </summary>
    private static readonly Lazy<List<GeneratedAsset>> Generated = new(() => ContentGenerator.All().ToList());

    public static IEnumerable<object[]> GeneratedPaths() => Generated.Value.Select(a => new object[] { a.Path });

    [Theory]
    [MemberData(nameof(GeneratedPaths))]
    public void Committed_assets_match_what_the_drawing_code_makes_now(string path)
    {
        // Single also fails the test when two generated assets claim the same path.
        var asset = Generated.Value.Single(a => a.Path == path);
        var file = AssetPaths.Combine(path);
        Assert.True(File.Exists(file), $"{path} is missing: run the art generator.");
        var bytes = File.ReadAllBytes(file);
        // An asset without an image is text, which has no compression to vary, so its bytes must
        // match exactly.
        if (asset.Image == null)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(asset.Bytes()), $"{path} differs from the generator's output: regenerate the assets.");
            return;
        }
        // Pixels, not compressed bytes: the deflate stream may differ between zlib builds while the picture is the same.
        var (w, h, rgba) = Png.Decode(bytes, path);
        // The size is compared as well as the pixels, because a 16 by 4 picture and an 8 by 8 one
        // hold equally many bytes.
        Assert.Equal((asset.Image.Width, asset.Image.Height), (w, h));
        Assert.True(rgba.AsSpan().SequenceEqual(asset.Image.ToRgba()), $"{path} differs from the generator's output: regenerate the assets.");
    }

    [Fact]
    public void Generation_is_deterministic_and_the_png_codec_round_trips()
    {
        // The generator is run twice here, past the shared list, which would only compare a result
        // with itself.
        var first = ContentGenerator.All().First(a => a.Path == "sprites/atlas.png");
        var again = ContentGenerator.All().First(a => a.Path == "sprites/atlas.png");
        var bytes = first.Bytes();
        Assert.Equal(bytes, again.Bytes());
        var (w, h, rgba) = Png.Decode(bytes);
        Assert.Equal(first.Image!.ToRgba(), rgba);
        // For a positive w, w & (w - 1) clears the lowest set bit, leaving zero only for a power
        // of two: 256 & 255 is 0, but 96 & 95 is 64.
        Assert.True(w == h && (w & (w - 1)) == 0, "the atlas is a power-of-two square");
    }

    public static IEnumerable<object[]> Backdrops() => Generated.Value.Where(a => a.Path.StartsWith("backdrops/") && a.Image != null).Select(a => new object[] { a.Path });

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void Backdrops_repeat_without_a_seam(string path)
    {
        var img = Generated.Value.Single(a => a.Path == path).Image!;
        // Counts the rows in which two columns differ, from 0 for identical columns up to the full
        // height.
        int Diff(int x0, int x1) => Enumerable.Range(0, img.Height).Count(y => img[x0, y] != img[x1, y]);
        // The join from the last column back to the first is no harsher than the harshest step inside the picture.
        int worstInside = Enumerable.Range(0, img.Width - 1).Max(x => Diff(x, x + 1));
        Assert.True(Diff(img.Width - 1, 0) <= worstInside, $"{path} shows a seam where it repeats");
        // The top byte of a pixel is its alpha, so 255 there means fully opaque.
        bool opaque = img.Pixels.All(p => p >> 24 == 255);
        Assert.False(opaque, "every layer lets what is behind it show (the far one, the turning sky above its peaks)");
        if (path.EndsWith("_0.png"))
        {
            Assert.Equal((320, 180), (img.Width, img.Height));
            Assert.All(Enumerable.Range(0, img.Width), x => Assert.Equal(255u, img[x, img.Height - 1] >> 24));
        }
    }

    [Theory]
    [InlineData("meadow")]
    [InlineData("canyon")]
    [InlineData("lagoon")]
    [InlineData("fortress")]
    [InlineData("castle")]
    public void Each_backdrop_layer_looks_the_same_after_its_scroll_wraps(string world)
    {
        for (int layer = 0; layer < 4; layer++)
        {
            var img = Generated.Value.Single(a => a.Path == $"backdrops/{world}_{layer}.png").Image!;
            // A wrap of the scroll moves the layer's texture by its rate; the whole widths in that are unseen.
            float rate = Hopwick.Game.Player.Background_Follow.LayerRates[layer];
            // Only the fraction of the rate shifts the picture. A rate of 1.25 on a layer 320
            // pixels wide, for example, would give 0.25 × 320 = 80 columns.
            int shift = (int)MathF.Round((rate - MathF.Floor(rate)) * img.Width);
            // A column counts as changed if even one row differs from the column shift places to
            // its right, wrapping round at the edge. The count therefore covers the whole width,
            // not just the join.
            var seams = Enumerable.Range(0, img.Width)
                .Where(x => Enumerable.Range(0, img.Height).Any(y => img[x, y] != img[(x + shift) % img.Width, y]))
                .ToList();
            Assert.True(seams.Count == 0, $"{world}_{layer}: {seams.Count} columns change when the scroll wraps");
        }
    }

    [Theory]
    [InlineData("meadow")]
    [InlineData("canyon")]
    [InlineData("lagoon")]
    [InlineData("fortress")]
    [InlineData("castle")]
    public void Tilesets_have_the_shared_layout(string world)
    {
        // The index is read from the committed file while the picture comes from the generator, so
        // the two are also checked against each other.
        var tsj = System.Text.Json.JsonDocument.Parse(File.ReadAllText(AssetPaths.Combine("tiles", world + ".tsj"))).RootElement;
        Assert.Equal(8, tsj.GetProperty("columns").GetInt32());
        Assert.Equal(16, tsj.GetProperty("tilewidth").GetInt32());
        Assert.Equal(world + ".png", tsj.GetProperty("image").GetString());
        var img = Generated.Value.Single(a => a.Path == $"tiles/{world}.png").Image!;
        // Tiles are 16 pixels square, so a picture of 128 by 64 pixels holds 8 × 4 = 32 of them.
        Assert.Equal(tsj.GetProperty("tilecount").GetInt32(), img.Width / 16 * (img.Height / 16));
        // Solid ground (tile 5) fills its square; decoration (tile 19, a flower) leaves the sky around it.
        Assert.All(Enumerable.Range(0, 256), i => Assert.NotEqual(0u, img[5 * 16 + i % 16, i / 16]));
        // With eight tiles to a row, 19 = 2 × 8 + 3 is column 3 of row 2, whose pixels start at
        // (48, 32). A single wholly empty pixel is enough.
        Assert.Contains(Enumerable.Range(0, 256), i => img[3 * 16 + i % 16, 2 * 16 + i / 16] == 0);
    }

    [Theory]
    [InlineData("hero_idle", 2)]
    [InlineData("hero_run", 6)]
    [InlineData("hero_jump", 1)]
    [InlineData("hero_fall", 1)]
    [InlineData("hero_airjump", 4)]
    [InlineData("hero_die", 2)]
    [InlineData("hero_slide", 2)]
    [InlineData("fireball", 4)]
    [InlineData("mushroom_walk", 2)]
    [InlineData("mushroom_dead", 1)]
    [InlineData("turtle_walk", 2)]
    [InlineData("turtle_shell", 1)]
    [InlineData("turtle_shell_spin", 4)]
    [InlineData("turtle_dead", 1)]
    [InlineData("vulture_fly", 2)]
    [InlineData("vulture_dead", 1)]
    [InlineData("coin_spin", 4)]
    [InlineData("block_bonus", 4)]
    [InlineData("star_spin", 4)]
    [InlineData("flag_wave", 2)]
    public void Every_animation_is_in_the_atlas_with_its_frames(string name, int frames)
    {
        var lib = Loaded().Rendering.Sprites;
        var anim = lib.GetAnimation(name);
        Assert.Equal(frames, anim.Frames.Length);
        Assert.All(anim.Frames, f => Assert.Equal("sprites/atlas.png", f.Texture));
        // These four have their pivot at half height and the others at 0. A pivot that moves
        // shifts the drawn frame against the position of its entity.
        bool centred = name is "fireball" or "coin_spin" or "block_bonus" or "star_spin";
        Assert.All(anim.Frames, f => Assert.Equal(centred ? 0.5f : 0f, f.Pivot.Y));
    }

    public static readonly string[] SingleSprites =
    {
        "block_empty", "brick", "brick_fragment", "coin_block", "gem", "item_fire", "item_life", "mast_pole", "mast_top", "mast_flag",
        "pipe_top", "pipe_body", "cannon", "missile", "spikes", "rock", "plant_0", "plant_1", "axe", "ui_star_on", "ui_star_off",
        "ui_coin", "ui_gem", "ui_clock", "ui_pause", "ui_btn_left", "ui_btn_right", "ui_btn_jump", "ui_btn_fire", "ui_panel", "ui_button",
    };

    [Fact]
    public void Every_single_sprite_is_in_the_atlas_inside_the_page()
    {
        var lib = Loaded().Rendering.Sprites;
        // Missing names are gathered first, so that one failure lists them together instead of
        // stopping at the first.
        var missing = SingleSprites.Where(n => lib.Find(n) == null).ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing));
        var page = Generated.Value.Single(a => a.Path == "sprites/atlas.png").Image!;
        // Goes through what the library holds, not just the names listed above, so a newly added
        // sprite is checked too.
        foreach (var s in lib.All)
        {
            // Leaves at least one pixel free on each side. On a page 256 wide, a sprite 16 wide
            // may start at 1 to 239, since 239 + 16 = 255 is still below 256.
            Assert.True(s.X >= 1 && s.Y >= 1 && s.X + s.Width < page.Width && s.Y + s.Height < page.Height, $"{s.Name} lies outside the page or its padding");
            // The index i walks the sprite's rectangle row by row; one pixel that is not zero
            // proves that something was drawn there.
            Assert.Contains(Enumerable.Range(0, s.Width * s.Height), i => page[s.X + i % s.Width, s.Y + i / s.Width] != 0);
        }
        Assert.Equal((32, 32), (lib.Get("ui_star_on").Width, lib.Get("ui_star_on").Height));
        Assert.Equal((64, 64), (lib.Get("ui_btn_jump").Width, lib.Get("ui_btn_jump").Height));
        Assert.Equal((32, 16), (lib.Get("pipe_top").Width, lib.Get("pipe_top").Height));
    }

    [Fact]
    public void Loading_twice_is_harmless_and_registers_every_sound()
    {
        var rt = Loaded();
        int sprites = rt.Rendering.Sprites.All.Count();
        // Loading again into the same runtime must replace the entries or leave them alone: the
        // sprite count may not grow.
        ContentLoader.Load(rt);
        Assert.Equal(sprites, rt.Rendering.Sprites.All.Count());
        foreach (var name in EffectNames.Concat(MusicNames))
            Assert.Equal(GameContent.Shipped.Sounds.Length(name), rt.Audio.Clips.Get(name).Length);
    }

    /// <summary>
    /// The three texts fail at different depths: broken JSON syntax, an animation frame that names
    /// no sprite, and a sprite without its "y". Each error must name the file and the detail that
    /// is wrong.
    /// </summary>
    [Theory]
    [InlineData("{ \"sprites\": [ {\"name\": \"a\", \"x\": 1,, } ] }", "line 1")]
    [InlineData("{\n \"sprites\": [\n  {\"name\": \"a\", \"x\": 1, \"y\": 1, \"w\": 2, \"h\": 2}\n ],\n \"animations\": [ {\"name\": \"b\", \"frames\": [\"zz\"]} ]\n}", "zz")]
    [InlineData("{\n \"sprites\": [\n  {\"name\": \"a\", \"x\": 1}\n ]\n}", "\"y\"")]
    public void A_malformed_atlas_index_names_the_file(string json, string detail)
    {
        var e = Assert.Throws<InvalidDataException>(() => ContentLoader.ParseAtlas(json, "atlas.json"));
        Assert.Contains("atlas.json", e.Message);
        Assert.Contains(detail, e.Message);
    }

    /// <summary>
    /// These characters all lie in the Latin-1 range the font test already requires. Listing them
    /// adds a stricter demand: a width and an advance above zero, where an entry alone could be
    /// blank.
    /// </summary>
    private static readonly string Accents = "áéíóúàâêôãõçñüÁÉÍÓÚÃÕÇÑÜ¿¡´·";

    [Theory]
    [InlineData("hopwick_small", 12)]
    [InlineData("hopwick_large", 24)]
    public void Fonts_cover_ascii_latin1_and_every_accent(string font, int size)
    {
        var lines = File.ReadAllLines(AssetPaths.Combine("fonts", font + ".fnt"));
        Assert.StartsWith("info face=", lines[0]);
        Assert.Contains($"size={size} ", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("page id=0 file=\"" + font + ".png\""));
        // Turns each "char id=.. x=.." line into a map of its numbers, then keys the maps by id.
        // The trailing space in "char " keeps out the "chars count" line, and the leading word is
        // dropped because it has no "=". A repeated id makes ToDictionary throw.
        var chars = lines.Where(l => l.StartsWith("char ")).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]))).ToDictionary(d => d["id"]);
        // Covers codes 32 to 126 and 160 to 255, leaving out the control codes between them.
        var needed = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96));
        Assert.DoesNotContain(needed, c => !chars.ContainsKey(c));
        foreach (var c in Accents) Assert.True(chars[c]["width"] > 0 && chars[c]["xadvance"] > 0, $"'{c}' has no glyph");
        // A mark sits above its letter: the accented capital has ink rows above the plain capital's.
        var page = Generated.Value.Single(a => a.Path == $"fonts/{font}.png").Image!;
        // Finds the first row, counted from the top of the glyph's rectangle on the page, that has
        // an opaque pure white pixel. Pixels of other colours do not count as ink.
        int Top(char c) { var g = chars[c]; for (int y = 0; y < g["height"]; y++) for (int x = 0; x < g["width"]; x++) if (page[g["x"] + x, g["y"] + y] >> 24 == 255 && (page[g["x"] + x, g["y"] + y] & 0xFFFFFF) == 0xFFFFFF) return y; return -1; }
        Assert.True(Top('É') < Top('E'));
        Assert.True(Top('ñ') < Top('n'));
    }

    public static readonly string[] EffectNames =
    {
        "jump", "airjump", "coin", "bump", "break", "stomp", "kick", "star", "gem", "powerup", "pipe", "fireball",
        "pause_open", "pause_close", "click", "death", "complete", "hurt", "cannon",
    };
    /// <summary>
    /// The "music_" prefix matters: the loudness test uses it to choose the peak range and to apply
    /// the loop checks.
    /// </summary>
    public static readonly string[] MusicNames = { "music_menu", "music_map", "music_world1", "music_world2", "music_world3", "music_world4", "music_castle" };

    public static IEnumerable<object[]> AllSounds() => EffectNames.Concat(MusicNames).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_renders_audibly_below_full_scale(string name)
    {
        Assert.True(GameContent.Shipped.Sounds.Has(name));
        var pcm = GameContent.Shipped.Sounds.Render(name);
        // A second call must hand back the very same array, so callers share one buffer and must
        // not write to it.
        Assert.Same(pcm, GameContent.Shipped.Sounds.Render(name));
        Assert.Equal(GameContent.Shipped.Sounds.Length(name), pcm.Length / (float)SoundBank.SampleRate, 3);
        // Widening to int first matters for the 16-bit sample -32768, whose positive value does
        // not fit a short and would make Math.Abs throw.
        int peak = pcm.Max(s => Math.Abs((int)s));
        // Full scale is 32767, so -3 dBFS is about 23,200 and -9 dBFS about 11,630, each just
        // under its upper bound. The lower bound for effects is far looser because their volumes
        // differ.
        bool music = name.StartsWith("music_");
        // Effects peak near -3 dBFS (times their volume), music near -9 dBFS: under the effects.
        Assert.InRange(peak, music ? 11000 : 9000, music ? 11700 : 23300);
        if (music)
        {
            Assert.InRange(pcm.Length / (float)SoundBank.SampleRate, 8f, 60f);
            // One loop, joined end to start: both ends sit at silence, so the wrap cannot click.
            Assert.InRange(Math.Abs(pcm[0] - pcm[^1]), 0, 200);
            // Together with the check before it, this keeps the first sample within 400 of zero as
            // well.
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
        }
    }

    /// <summary>
    /// The first two texts go wrong on their fourth line, with an unreadable note and with a
    /// channel that was never declared. The third plays a pattern X that does not exist, and there
    /// only the name is asked for.
    /// </summary>
    [Theory]
    [InlineData("tempo 120\nchannel a square\npattern P\na: C4 Q9 ..\nsong P", "line 4")]
    [InlineData("tempo 120\nchannel a square\npattern P\nb: C4\nsong P", "line 4")]
    [InlineData("tempo 120\nchannel a square\npattern P\na: C4\nsong P X", "'X'")]
    public void A_malformed_music_text_names_the_file_and_line(string text, string detail)
    {
        var e = Assert.Throws<InvalidDataException>(() => Synth.ParseMusic(text, "music_test.txt"));
        Assert.Contains("music_test.txt", e.Message);
        Assert.Contains(detail, e.Message);
    }

    [Fact]
    public void Held_notes_join_and_note_names_give_their_pitch()
    {
        // Each "--" lengthens the note before it and ".." is a rest, so the six steps give A4 for
        // 3, C5 for 1 at step 3 and A#3 for 1 at step 5. Playing P twice makes 12 steps, and the
        // second A4 starts at 6.
        var song = Synth.ParseMusic("tempo 60\nsteps 1\nchannel a square\npattern P\na: A4 -- -- C5 .. A#3\nsong P P", "t.txt");
        Assert.Equal(12, song.TotalSteps);
        Assert.Equal(new[] { (0, 3), (3, 1), (5, 1), (6, 3) }, song.Notes[0].Take(4).Select(n => (n.Step, n.Length)));
        Assert.Equal(440.0, Synth.NoteHz("A4"), 3);
        // C5 lies three semitones above A4: 440 × 2^(3/12) is about 523.251.
        Assert.Equal(523.251, Synth.NoteHz("C5"), 2);
        Assert.Equal(Synth.NoteHz("A#3"), Synth.NoteHz("Bb3"), 6);
    }

    /// <summary>
    /// Each call gives a new runtime, so no test sees sprites or clips that another one loaded.
    /// </summary>
    private static SceneRuntime Loaded()
    {
        var rt = new SceneRuntime();
        ContentLoader.Load(rt);
        return rt;
    }
}

public class GeneratorLocaleTests
{
    /// <summary>
    /// The machine's locale must not reach the generated files: a culture with a comma for the decimal
    /// point and U+2212 for the minus sign (Swedish), one with a comma and grouping dots (German) and the
    /// invariant one give the same bytes.
    /// </summary>
    [Fact]
    public void The_generator_writes_the_same_bytes_under_every_locale()
    {
        // The culture belongs to the running thread, which the test runner may use again, so both
        // values are kept and put back even when an assertion fails.
        var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            var outputs = new[] { "sv-SE", "de-DE", "" }.Select(name =>
            {
                CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
                // ToDictionary runs the generator to its end while this culture is still set; a
                // sequence left unread could be evaluated later under another one.
                return ContentGenerator.All().ToDictionary(a => a.Path, a => a.Image?.ToRgba() ?? System.Text.Encoding.UTF8.GetBytes(a.Text!));
            }).ToList();
            foreach (var other in outputs.Skip(1))
            {
                // The keys are compared in order, so the generator must also list its assets in
                // the same sequence. The first culture's output is the reference for the other
                // two.
                Assert.Equal(outputs[0].Keys, other.Keys);
                foreach (var (path, bytes) in outputs[0])
                    Assert.True(bytes.AsSpan().SequenceEqual(other[path]), $"{path} depends on the locale");
            }
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before;
        }
    }
}

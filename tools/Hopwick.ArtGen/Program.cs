/*
 * Turns the drawing code into asset files from the command line, and can also write previews to
 * look at or listen to. With "--icons" it writes the two icon files and returns before any asset
 * is touched. Otherwise it updates the folder in the first argument, then runs the optional
 * "--preview" and "--sound" steps. Scenes draws straight from the art builders, while Sounds reads
 * its effect and music sources back from the assets folder. The exit code is 2 for a missing icon
 * folder, 1 for a missing assets folder and 0 otherwise.
 */
using Hopwick.Game.Content;
using Hopwick.Game.Content.Generation;

// Regenerates every drawn asset (sprites, tiles, backdrops, fonts) under the assets folder given.
//   dotnet run --project tools/Hopwick.ArtGen -- assets
//   dotnet run --project tools/Hopwick.ArtGen -- assets --preview /tmp/preview   (also writes ×8 enlargements)
//   dotnet run --project tools/Hopwick.ArtGen -- --icons DIR   (only writes DIR/hopwick.ico and DIR/hopwick.icns)
int icons = Array.IndexOf(args, "--icons");
if (icons >= 0)
{
    if (icons + 1 >= args.Length) { Console.Error.WriteLine("--icons needs a folder."); return 2; }
    var into = Directory.CreateDirectory(args[icons + 1]).FullName;
    // Passed as a method, so the icon writers ask for the sizes they need.
    static byte[] Png(int size) => IconArt.Draw(size).ToPng();
    File.WriteAllBytes(Path.Combine(into, "hopwick.ico"), IconFiles.Ico(Png));
    File.WriteAllBytes(Path.Combine(into, "hopwick.icns"), IconFiles.Icns(Png));
    Console.WriteLine(Path.Combine(into, "hopwick.ico"));
    return 0;
}
// The folder must come before the options: given only "--preview DIR", root would be the text
// "--preview".
var root = args.Length > 0 ? args[0] : "assets";
if (!Directory.Exists(root)) { Console.Error.WriteLine($"No assets folder at '{Path.GetFullPath(root)}'."); return 1; }
int changed = ContentGenerator.WriteAll(root, Console.Out);
Console.WriteLine($"{changed} file(s) changed under {Path.GetFullPath(root)}.");

int preview = Array.IndexOf(args, "--preview");
// Without a folder after it, the option is skipped silently, unlike "--icons".
if (preview >= 0 && preview + 1 < args.Length)
{
    var dir = args[preview + 1];
    Directory.CreateDirectory(dir);
    foreach (var a in ContentGenerator.All())
    {
        if (a.Image == null) continue;
        // Narrow images grow more: 16 pixels wide becomes 128, 320 becomes 1280, and 640 becomes
        // 1280.
        int k = a.Image.Width <= 128 ? 8 : a.Image.Width <= 320 ? 4 : 2;
        // Slashes become underscores so that nested assets land in one flat folder.
        File.WriteAllBytes(Path.Combine(dir, a.Path.Replace('/', '_')), a.Image.Scaled(k).ToPng());
    }
    Preview.Scenes(dir);
}
int sound = Array.IndexOf(args, "--sound");
if (sound >= 0 && sound + 1 < args.Length) Preview.Sounds(root, args[sound + 1]);
return 0;

// A mock scene per world (backdrop layers, a strip of ground, a few sprites) to judge the art together.
static partial class Preview
{
    // Renders every effect and track to WAV files (as the game hears them) and prints length and peak.
    public static void Sounds(string root, string dir)
    {
        Directory.CreateDirectory(dir);
        var sfxPath = Path.Combine(root, "sound", "sfx.json");
        var clips = Synth.ParseEffects(File.ReadAllText(sfxPath), sfxPath)
            .Select(kv => (kv.Key, Pcm: Synth.Normalise(Synth.RenderEffect(kv.Value.Voices), -3f, kv.Value.Volume))).ToList();
        // Songs share the output folder with the effects, so a song named like an effect would
        // overwrite its WAV.
        foreach (var f in Directory.GetFiles(Path.Combine(root, "music"), "*.txt").Order())
            clips.Add((Path.GetFileNameWithoutExtension(f), Synth.Normalise(Synth.RenderSong(Synth.ParseMusic(File.ReadAllText(f), f)), -9f)));
        foreach (var (name, pcm) in clips)
        {
            using var w = new BinaryWriter(File.Create(Path.Combine(dir, name + ".wav")));
            // A 16-bit mono PCM header. The sizes must match the samples written below: 1000
            // samples give 2000 data bytes and a RIFF size of 2036.
            w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(Synth.Rate); w.Write(Synth.Rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(pcm.Length * 2);
            foreach (var s in pcm) w.Write(s);
            // Widened to int first, because Math.Abs throws on the lowest 16-bit value.
            int peak = pcm.Max(s => Math.Abs((int)s));
            // The floor of 1 keeps silence out of the logarithm, so it prints about -90.3 dBFS.
            Console.WriteLine($"{name,-14} {pcm.Length / (float)Synth.Rate,6:0.000} s  peak {20 * Math.Log10(Math.Max(peak, 1) / 32767.0),6:0.0} dBFS  ends {pcm[0]},{pcm[^1]}");
        }
    }

    public static void Scenes(string dir)
    {
        var (sprites, _) = SpriteArt.Build();
        // Throws when no sprite has the name, so renaming a sprite means updating the scenes
        // below.
        Pixmap S(string n) => sprites.First(s => s.Name == n).Image;
        foreach (var w in WorldStyle.All)
        {
            var scene = new Pixmap(320, 180);
            // Painting order matters from here on: what is drawn later lands on top.
            for (int l = 0; l < 4; l++) scene.Blit(BackdropArt.Layer(w, l), 0, 0);
            scene.Blit(BackdropArt.Sky(w), 20, 0);
            var tiles = TileArt.Build(w);
            // Cuts tile i from a sheet eight tiles wide: tile 26 is column 2, row 3, so it starts
            // at (32, 48).
            Pixmap T(int i) { var t = new Pixmap(16, 16); for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) t[x, y] = tiles[(i % 8) * 16 + x, (i / 8) * 16 + y]; return t; }
            for (int c = 0; c < 20; c++)
            {
                // Leaves a gap at x 192 to 223, which tiles 26 and 27 fill further down.
                if (c is 12 or 13) continue;
                // Tile 0 starts a stretch of ground, 2 ends it and 1 lies between; the tile four
                // further on goes beneath.
                int top = c == 0 || c == 14 ? 0 : c == 11 || c == 19 ? 2 : 1;
                scene.Blit(T(top), c * 16, 148); scene.Blit(T(top + 4), c * 16, 164);
            }
            for (int c = 7; c < 10; c++) scene.Blit(T(c == 7 ? 13 : c == 9 ? 15 : 14), c * 16, 100);
            scene.Blit(T(16), 16, 132); scene.Blit(T(17), 32, 132); scene.Blit(T(18), 48, 132); scene.Blit(T(19), 70, 132); scene.Blit(T(20), 86, 132);
            scene.Blit(T(21), 230, 132); scene.Blit(T(22), 250, 132); scene.Blit(T(24), 280, 116); scene.Blit(T(25), 280, 132); scene.Blit(T(8), 300, 132); scene.Blit(T(9), 300, 116);
            scene.Blit(T(26), 192, 156); scene.Blit(T(27), 192, 172); scene.Blit(T(26), 208, 156); scene.Blit(T(27), 208, 172);
            scene.Blit(S("brick"), 112, 60); scene.Blit(S("block_bonus_0"), 128, 60); scene.Blit(S("brick"), 144, 60); scene.Blit(S("block_empty"), 160, 60);
            scene.Blit(S("hero_run_2"), 100, 132); scene.Blit(S("hero_idle_0"), 80, 132); scene.Blit(S("hero_jump_0"), 128, 84);
            scene.Blit(S("mushroom_walk_0"), 170, 132); scene.Blit(S("turtle_walk_0"), 150, 124); scene.Blit(S("coin_0"), 120, 40); scene.Blit(S("coin_1"), 136, 40);
            scene.Blit(S("vulture_fly_0"), 220, 70); scene.Blit(S("pipe_top"), 240, 116); scene.Blit(S("pipe_body"), 240, 132); scene.Blit(S("star_0"), 180, 40); scene.Blit(S("gem"), 200, 40);
            scene.Blit(S("plant_0"), 260, 92);
            File.WriteAllBytes(Path.Combine(dir, $"scene_{w.Name}.png"), scene.Scaled(3).ToPng());
        }
        // Room for 20 cells, 17 pixels apart; a 21st hero sprite would start at x 341, beyond the
        // 340-pixel sheet.
        var heroes = new Pixmap(20 * 17, 18);
        int i2 = 0;
        foreach (var s in sprites.Where(s => s.Name.StartsWith("hero_"))) heroes.Blit(s.Image, 1 + 17 * i2++, 1);
        var bg = new Pixmap(heroes.Width, heroes.Height); bg.Fill(0, 0, bg.Width, bg.Height, Pal.Blue3); bg.Blit(heroes, 0, 0);
        File.WriteAllBytes(Path.Combine(dir, "heroes.png"), bg.Scaled(6).ToPng());
    }
}

using Hopwick.Game.Content.Generation;

// Regenerates every drawn asset (sprites, tiles, backdrops, fonts) under the assets folder given.
//   dotnet run --project tools/Hopwick.ArtGen -- assets
//   dotnet run --project tools/Hopwick.ArtGen -- assets --preview /tmp/preview   (also writes ×8 enlargements)
var root = args.Length > 0 ? args[0] : "assets";
if (!Directory.Exists(root)) { Console.Error.WriteLine($"No assets folder at '{Path.GetFullPath(root)}'."); return 1; }
int changed = ContentGenerator.WriteAll(root, Console.Out);
Console.WriteLine($"{changed} file(s) changed under {Path.GetFullPath(root)}.");

int preview = Array.IndexOf(args, "--preview");
if (preview >= 0 && preview + 1 < args.Length)
{
    var dir = args[preview + 1];
    Directory.CreateDirectory(dir);
    foreach (var a in ContentGenerator.All())
    {
        if (a.Image == null) continue;
        int k = a.Image.Width <= 128 ? 8 : a.Image.Width <= 320 ? 4 : 2;
        File.WriteAllBytes(Path.Combine(dir, a.Path.Replace('/', '_')), a.Image.Scaled(k).ToPng());
    }
}
return 0;

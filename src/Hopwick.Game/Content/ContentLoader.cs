/*
 * Turns the JSON atlas index into sprites and animations and hands them, with the sound clips, to
 * a runtime's libraries. Load asks the runtime's GameContent for its atlas, and that content's
 * lazy field calls back into ParseAtlas on first use, so runtimes on one content share the same
 * objects. ParseAtlas keeps no state: it builds the sprites, then the animations that name them,
 * reading fields through the small helpers below.
 */
using System.Numerics;
using System.Text.Json;
using Hopwick.Runtime;

namespace Hopwick.Game.Content;

/// <summary>Fills a runtime's sprite library from the atlas index and its clip library from the sound bank.</summary>
public static class ContentLoader
{
    /// <summary>Loads the runtime's content's sprites, animations and sound clips. Loading again only re-adds the same objects.</summary>
    /// <exception cref="InvalidDataException">The atlas index cannot be read or is malformed.</exception>
    public static void Load(SceneRuntime runtime)
    {
        var content = GameContent.Of(runtime);
        (Sprite[] Sprites, SpriteAnimation[] Animations) atlas;
        // The first access reads and parses the file. The Lazy behind it also keeps a failure, so
        // a later call on the same content throws again without rereading. Parse faults are
        // already InvalidDataException, which is no IOException, and pass through unwrapped.
        try { atlas = content.Atlas; }
        catch (IOException e) { throw new InvalidDataException($"atlas.json: cannot be read ({e.Message})", e); }
        var lib = runtime.Rendering.Sprites;
        foreach (var s in atlas.Sprites) lib.Add(s);
        foreach (var a in atlas.Animations) lib.Add(a);
        content.Sounds.Register(runtime.Audio.Clips);
    }

    /// <summary>Reads an atlas index; any fault is reported with the file name and line.</summary>
    public static (Sprite[] Sprites, SpriteAnimation[] Animations) ParseAtlas(string json, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            string texture = root.TryGetProperty("texture", out var t) ? t.GetString() ?? "sprites/atlas.png" : "sprites/atlas.png";
            float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 16f;
            // Names match by exact case, for duplicates and for animation frames alike.
            var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            var sprites = new List<Sprite>();
            foreach (var e in Required(root, "sprites", fileName).EnumerateArray())
            {
                string name = Str(e, "name", fileName);
                var s = new Sprite(name, texture, Int(e, "x", fileName), Int(e, "y", fileName), Int(e, "w", fileName), Int(e, "h", fileName),
                    new Vector2(Num(e, "pivotX", 0.5f), Num(e, "pivotY", 0f)), ppu);
                if (!byName.TryAdd(name, s)) throw new InvalidDataException($"{fileName}: sprite '{name}' appears twice.");
                sprites.Add(s);
            }
            var animations = new List<SpriteAnimation>();
            if (root.TryGetProperty("animations", out var anims))
                foreach (var e in anims.EnumerateArray())
                {
                    string name = Str(e, "name", fileName);
                    // Frames become the Sprite objects built above, so the sprites must be read
                    // first. ToArray runs the lookups here, while the document is still open and
                    // inside the try.
                    var frames = Required(e, "frames", fileName).EnumerateArray().Select(f =>
                    {
                        var fn = f.GetString() ?? "";
                        return byName.TryGetValue(fn, out var s) ? s : throw new InvalidDataException($"{fileName}: animation '{name}' names a missing sprite '{fn}'.");
                    }).ToArray();
                    if (frames.Length == 0) throw new InvalidDataException($"{fileName}: animation '{name}' has no frames.");
                    // An animation loops unless it says "loop": false; leaving the key out means
                    // true.
                    animations.Add(new SpriteAnimation(name, frames, Num(e, "fps", 8f), !e.TryGetProperty("loop", out var l) || l.GetBoolean()));
                }
            return (sprites.ToArray(), animations.ToArray());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // A value of the wrong kind lands here, such as a string for "x" or 1.5 where an int
            // is read; these exceptions carry no line.
            throw new InvalidDataException($"{fileName}: {e.Message}", e);
        }
    }

    private static JsonElement Required(JsonElement e, string key, string file) =>
        e.TryGetProperty(key, out var v) ? v : throw new InvalidDataException($"{file}: an entry lacks \"{key}\".");
    private static string Str(JsonElement e, string key, string file) => Required(e, key, file).GetString() ?? throw new InvalidDataException($"{file}: \"{key}\" is empty.");
    private static int Int(JsonElement e, string key, string file) => Required(e, key, file).GetInt32();
    /// <summary>
    /// The fallback serves only an absent key; a present null or string makes GetSingle throw.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback) => e.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;
}

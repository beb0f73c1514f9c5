using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// Starts the whole game headless at a level or scene, and steps it at the fixed 1/60 s frame.
/// A scene that logged an error while building fails the start, so a broken scene shows at once.
/// </summary>
public static class TestGame
{
    public const float FrameSeconds = 1f / 60f;

    /// <param name="level">Level 1..32; ignored when <paramref name="scene"/> is given.</param>
    /// <param name="replay">Replay text (the file format) to play from frame 0.</param>
    /// <param name="language">The device language code (as <c>--lang</c>); the machine's own when null.</param>
    /// <param name="device">The device to run on (a clock the test sets); null is this desktop with the language and platform given.</param>
    /// <param name="pack">A level pack's folder to play instead of the game's levels.</param>
    public static GameHost Start(int level = 1, int seed = 1, string? replay = null, int? scene = null, string? record = null,
        string? language = null, string platform = "desktop", IDeviceServices? device = null, string? pack = null, string? dataDirectory = null)
    {
        string? replayPath = null;
        if (replay != null)
        {
            replayPath = Path.Combine(Path.GetTempPath(), $"hopwick-replay-{Guid.NewGuid():N}.txt");
            File.WriteAllText(replayPath, replay);
        }
        try
        {
            var host = new GameHost(new GameOptions
            {
                StartScene = scene ?? GameScenes.SceneOfLevel(level),
                Seed = seed,
                ReplayPath = replayPath,
                RecordPath = record,
                Headless = true,
                KeepAudioHistory = true,
                Language = language,
                Platform = platform,
                Device = device,
                Pack = pack,
                DataDirectory = dataDirectory,
            });
            var errors = host.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            if (errors.Count > 0) throw new InvalidOperationException("The game logged errors while starting:\n" + string.Join("\n", errors));
            return host;
        }
        finally
        {
            if (replayPath != null) File.Delete(replayPath);
        }
    }

    public static GameHost RunFrames(this GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.RunFrame(FrameSeconds);
        return host;
    }

    /// <summary>The scene's player entity (active or not), or null.</summary>
    public static Entity? Player(this GameHost host) =>
        host.Runtime.Scenes.Active.Entities.FirstOrDefault(e => e.Tag == "Player" && !e.IsDestroyed);

    /// <summary>The run summary's "ui" list, as JSON elements.</summary>
    public static List<System.Text.Json.JsonElement> UiList(this GameHost host)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(host.SummaryJson());
        return doc.RootElement.GetProperty("ui").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>Clicks the shown, pressable button of that name and lets what it opens settle; fails naming the buttons there.</summary>
    public static void Press(this GameHost host, string name)
    {
        var shown = UiListing.Visible(host.Runtime.Ui);
        var button = shown.FirstOrDefault(e => e.IsButton && e.Enabled && e.Entity.Name == name);
        Assert.True(button.Entity != null, $"No pressable button '{name}' among: {string.Join(", ", shown.Where(e => e.IsButton).Select(e => e.Entity.Name))}");
        host.Runtime.Ui.Click(new System.Numerics.Vector2(button.Rect.X + button.Rect.Width / 2, button.Rect.Y + button.Rect.Height / 2));
        host.RunFrames(40);
    }

    /// <summary>The centre of the button the summary lists with this text, in canvas pixels; fails naming what is there.</summary>
    public static System.Numerics.Vector2 ButtonCentre(this GameHost host, string text)
    {
        var ui = host.UiList();
        foreach (var e in ui)
        {
            if (!e.GetProperty("button").GetBoolean() || e.GetProperty("text").ValueKind != System.Text.Json.JsonValueKind.String) continue;
            if (e.GetProperty("text").GetString() != text) continue;
            return new System.Numerics.Vector2(e.GetProperty("x").GetSingle() + e.GetProperty("w").GetSingle() / 2,
                                               e.GetProperty("y").GetSingle() + e.GetProperty("h").GetSingle() / 2);
        }
        var shown = ui.Select(e => e.GetProperty("text").ToString());
        throw new InvalidOperationException($"No button \"{text}\" on the screen; it shows: {string.Join(", ", shown)}");
    }

    public static SpeedController Controller(this GameHost host) =>
        host.Player()?.GetComponent<SpeedController>() ?? throw new InvalidOperationException("The scene has no player.");
}

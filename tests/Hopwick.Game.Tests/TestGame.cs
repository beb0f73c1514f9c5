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
    public static GameHost Start(int level = 1, int seed = 1, string? replay = null, int? scene = null, string? record = null)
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

    public static SpeedController Controller(this GameHost host) =>
        host.Player()?.GetComponent<SpeedController>() ?? throw new InvalidOperationException("The scene has no player.");
}

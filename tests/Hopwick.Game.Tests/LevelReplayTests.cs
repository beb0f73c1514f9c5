using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// Plays every level's committed run from an empty data folder and checks that it ends at the goal mast
/// with all three stars, and that what the level saved matches what the HUD showed at the end. A change
/// to a level, the movement or the contact rules that breaks a run shows here first.
/// </summary>
public sealed class LevelReplayTests : IDisposable
{
    private const int Seed = 1;
    /// <summary>Frames after the last event: the level-cleared panel opens and its stars play.</summary>
    private const int SettleFrames = 180;

    private readonly string _data = Directory.CreateTempSubdirectory("hopwick-replay-").FullName;

    private static string ReplayPath(int level) => Path.Combine(AssetPaths.Root, "levels", $"level{level:00}.replay");

    /// <summary>Every level in the list that has a committed replay.</summary>
    public static IEnumerable<object[]> LevelsWithReplays() =>
        GameContent.Shipped.Levels.Levels.Where(l => File.Exists(ReplayPath(l.Number))).Select(l => new object[] { l.Number });

    [Fact]
    public void The_first_level_has_a_committed_run() => Assert.Contains(LevelsWithReplays(), l => (int)l[0] == 1);

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(LevelsWithReplays))]
    public void The_committed_run_takes_all_three_stars_and_finishes_at_the_mast(int level)
    {
        int coins, points;
        using (var host = new GameHost(new GameOptions
        {
            StartScene = GameScenes.SceneOfLevel(level),
            ReplayPath = ReplayPath(level),
            Headless = true,
            DataDirectory = _data,
            Seed = Seed,
        }))
        {
            long end = host.ReplayLastFrame + 1 + SettleFrames;
            float deepest = float.MaxValue;
            bool died = false;
            while (host.Frame < end)
            {
                host.RunFrame(TestGame.FrameSeconds);
                var player = host.Player();
                Assert.True(player != null, $"frame {host.Frame}: the level has no player (scene {host.Runtime.Scenes.ActiveIndex})");
                var rules = player!.GetComponent<PlayerBehaviour>()!;
                died |= !rules.alive;
                deepest = MathF.Min(deepest, player.Transform.Position.Y);
            }
            Assert.False(died, $"the player died on the way (lowest point y = {deepest:0.00}); the run no longer fits the level");

            var hero = host.Player()!;
            var pb = hero.GetComponent<PlayerBehaviour>()!;
            Assert.True(pb.anim!.GetBool("Finished"), "the run ended without reaching the mast: " + host.SummaryJson());
            Assert.Equal(3, StarCode.Count(pb.stars));
            Assert.Equal(GameScenes.SceneOfLevel(level), host.Runtime.Scenes.ActiveIndex);

            // The HUD at the end shows the counters Win saved.
            Assert.Equal(PlayerBehaviour.FormatCoins(pb.coins), pb.coinText!.Text);
            Assert.Equal(PlayerBehaviour.FormatPoints(pb.points), pb.pointsText!.Text);
            Assert.Equal(PlayerBehaviour.FormatPointsLine(host.Runtime, pb.points), pb.ui_PointsText!.Text);
            Assert.True(pb.points >= 3 * PlayerBehaviour.StarPoints, $"points {pb.points}");
            coins = pb.coins;
            points = pb.points;
        }

        // A new game on the same folder reads what the finished level stored.
        using var after = new GameHost(new GameOptions { StartScene = 0, Headless = true, DataDirectory = _data, Seed = Seed });
        var rt = after.Runtime;
        Assert.Equal(GameScenes.SceneOfLevel(level), SaveKeys.Level.Get(rt));
        Assert.Equal(3, SaveKeys.Stars(level).Get(rt));
        Assert.Equal(points, SaveKeys.Points.Get(rt));
        Assert.Equal(coins, SaveKeys.Money.Get(rt));
        Assert.True(rt.Preferences.Protected.HasKey($"Stars_{level}"));
    }
}

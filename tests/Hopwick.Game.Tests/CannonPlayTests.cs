using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The cannons of the real levels against a player who stands still in front of them.</summary>
public class CannonPlayTests
{
    // Level 8's one cannon fires over lava: there is nowhere to stand in front of it.
    public static TheoryData<int> LevelsWithCannons() => new(Enumerable.Range(1, Scenes.GameScenes.LevelCount)
        .Where(n => n != 8 && File.ReadAllText(Content.AssetPaths.Combine("levels", $"level{n:00}.txt")).Contains("\nCannon ", StringComparison.Ordinal)));

    [Theory]
    [MemberData(nameof(LevelsWithCannons))]
    public void Every_cannon_kills_a_player_standing_on_its_ground_within_its_range(int level)
    {
        var spared = new List<string>();
        int stood = 0;
        for (int k = 0; ; k++)
        {
            bool more = false;
            for (float distance = 2f; distance < 12f; distance += 1f)
            {
                using var host = TestGame.Start(level);
                host.RunFrames(2);
                var cannons = host.Runtime.Scenes.Active.Entities.Select(e => e.GetComponent<IA_cannon>()).OfType<IA_cannon>().ToList();
                if (k >= cannons.Count) break;
                more = true;
                var cannon = cannons[k];
                if (distance >= cannon.activateDistance) continue;
                var player = host.Player()!;
                var rules = player.GetComponent<PlayerBehaviour>()!;
                // The cannon's barrel is the middle of its block, half a tile above the ground it stands on.
                var at = cannon.Transform.Position;
                float ground = at.Y - 0.5f;
                player.GetComponent<RigidBody>()!.Position = new Vector2(at.X - distance, ground + 0.3f);
                host.RunFrames(20);
                // Only where the player stands on the cannon's own ground, alive, facing its fire.
                if (!rules.alive || MathF.Abs(player.Transform.Position.Y - ground) > 0.05f) continue;
                stood++;
                for (int i = 0; i < 200 && rules.alive; i++) host.RunFrames(1);
                if (rules.alive) spared.Add($"cannon at {at.X} stood {distance} tiles off");
            }
            if (!more) break;
        }
        Assert.True(stood > 0, "no cannon of the level has ground to stand on in front of it");
        Assert.Empty(spared);
    }
}

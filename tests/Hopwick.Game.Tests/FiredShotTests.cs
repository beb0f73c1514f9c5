using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>Shots fired by the player, as play fires them, at the enemies of the real levels.</summary>
public class FiredShotTests
{
    public enum Shell { None, Resting, Sliding }

    /// <summary>
    /// The level's first enemy of that name, awake and coming at the player, who stands armed on the ground
    /// left of it, facing it. Returns once the enemy is <paramref name="distance"/> tiles away (or closer,
    /// for one that wakes at once and flies at the player while he lands).
    /// </summary>
    private static (GameHost Host, IA Enemy, SpeedController Controller) Facing(int level, string enemy, float distance, Shell shell)
    {
        var host = TestGame.Start(level);
        host.RunFrames(5);
        var ia = host.Runtime.Scenes.Active.Entities.Select(e => e.GetComponent<IA>())
            .First(c => c != null && c.Entity.Name == enemy && c.Entity.ActiveInHierarchy)!;
        var player = host.Player()!;
        var at = ia.Entity.Transform.Position;
        player.GetComponent<RigidBody>()!.Position = new Vector2(at.X - distance - 0.5f, at.Y + 0.3f);
        var controller = player.GetComponent<SpeedController>()!;
        // What the fire item gives.
        controller.fireable = true;
        controller.municionTotal = 20;
        host.RunFrames(30);
        // A stomp rests a turtle; the next, from a player standing still, kicks the shell toward him.
        if (shell >= Shell.Resting) ia.Die();
        if (shell == Shell.Sliding) { host.RunFrames(3); ia.Die(); }
        for (int i = 0; i < 600 && ia.Entity.Transform.Position.X - player.Transform.Position.X > distance; i++) host.RunFrames(1);
        return (host, ia, controller);
    }

    [Theory]
    // The first turtle walks out from under a ledge, where a shot's bounce rises into the ledge's underside.
    [InlineData(1, IA.TurtleName, 2f, Shell.None)]
    [InlineData(1, IA.TurtleName, 3f, Shell.None)]
    [InlineData(1, IA.TurtleName, 4f, Shell.None)]
    [InlineData(1, IA.TurtleName, 5f, Shell.None)]
    [InlineData(1, IA.TurtleName, 6f, Shell.None)]
    [InlineData(1, IA.TurtleName, 3f, Shell.Resting)]
    [InlineData(1, IA.TurtleName, 5f, Shell.Sliding)]
    [InlineData(1, IA.MushroomName, 2f, Shell.None)]
    [InlineData(1, IA.MushroomName, 6f, Shell.None)]
    [InlineData(3, IA.TurtleName, 5f, Shell.None)]
    [InlineData(6, Frame.ContactNames.TurtleSpikes, 3f, Shell.None)]
    // A vulture flies a tile up: nearer than this the shot passes under it before its first bounce.
    [InlineData(14, IA.BuitreName, 3f, Shell.None)]
    [InlineData(14, IA.BuitreName, 6f, Shell.None)]
    public void A_shot_fired_at_an_enemy_kills_it_and_goes_back_to_the_pool(int level, string enemy, float distance, Shell shell)
    {
        var (host, ia, controller) = Facing(level, enemy, distance, shell);
        using var _ = host;
        Assert.True(ia.alive, "the enemy died before the shot");
        Assert.True(host.Player()!.GetComponent<PlayerBehaviour>()!.alive, $"the player died before the shot, at {host.Player()!.Transform.Position} with the enemy at {ia.Entity.Transform.Position}");

        controller.ButtonOrder(3);
        var shot = controller.fireball[0];
        Assert.True(shot.ActiveSelf);
        var trail = new List<string>();
        for (int i = 0; i < 90 && ia.alive; i++)
        {
            host.RunFrames(1);
            var s = shot.Transform.Position;
            var e = ia.Entity.Transform.Position;
            trail.Add($"shot {(shot.ActiveSelf ? $"{s.X:F2},{s.Y:F2}" : "gone")} enemy {e.X:F2},{e.Y:F2}");
        }
        Assert.False(ia.alive, "The enemy outlived the shot:\n" + string.Join("\n", trail));
        Assert.False(shot.ActiveSelf);
        Assert.Equal(19, controller.municionTotal);
    }
}

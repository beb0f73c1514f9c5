using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>Landings on the first turtle of level 1, as play makes them: a drop from above, straight down.</summary>
public class TurtleStompTests
{
    private static void DropOnto(GameHost host, IA turtle, float height = 3f)
    {
        var at = turtle.Entity.Transform.Position;
        host.Player()!.GetComponent<RigidBody>()!.Position = new Vector2(at.X, at.Y + height);
        host.RunFrames(90);
    }

    [Fact]
    public void One_drop_rests_a_walking_turtle_and_the_next_kicks_the_shell()
    {
        using var host = TestGame.Start(1);
        host.RunFrames(5);
        var turtle = host.Runtime.Scenes.Active.Entities.Select(e => e.GetComponent<IA>()).First(c => c is { Entity.Name: IA.TurtleName })!;
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        int before = rules.points;

        // The stomp's hop brings the player straight back down into the shell: still one landing.
        DropOnto(host, turtle);
        Assert.Equal(PlayerBehaviour.StompPoints, rules.points - before);
        Assert.Equal((1, 0f), (turtle.counter, turtle.mRigidbody.Velocity.X));
        Assert.True(rules.alive);
        float restedAt = turtle.Entity.Transform.Position.X;

        // Up and out of it, and down again: the second landing kicks it away from a player standing still.
        DropOnto(host, turtle);
        Assert.Equal(PlayerBehaviour.StompPoints + PlayerBehaviour.ShellPoints, rules.points - before);
        Assert.Equal(0, turtle.counter);
        Assert.True(turtle.Entity.Transform.Position.X < restedAt - 3f, $"the shell stayed at {turtle.Entity.Transform.Position.X}");
        Assert.True(rules.alive);
    }
}

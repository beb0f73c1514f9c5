using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Game.Objects;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The main menu's walker, the balloon that crosses its sky, and the sparkles a tap leaves.</summary>
public class MenuSceneryTests
{
    private static SceneRuntime Scene(Action<Scene> build)
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        rt.Scenes.Add("menu", s =>
        {
            var cam = s.CreateEntity("Main Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            build(s);
        });
        rt.Scenes.LoadNow(0);
        return rt;
    }

    private static MainMenuIA Walker(Scene s, float x, float speed)
    {
        var e = s.CreateEntity("Walker");
        e.Layer = 10;
        e.Transform.Position = new Vector3(x, 0.5f, 0);
        var body = e.AddComponent<RigidBody>();
        body.GravityScale = 0;
        e.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        var w = e.AddComponent<MainMenuIA>();
        w.thisRigidbody = body;
        w.speed = speed;
        return w;
    }

    private static void Wall(Scene s, float x)
    {
        var e = s.CreateEntity("Wall");
        e.Layer = 8;
        e.Transform.Position = new Vector3(x, 0.5f, 0);
        e.AddComponent<BoxCollider>().Size = new Vector2(0.2f, 3f);
    }

    [Fact]
    public void The_walker_first_walks_toward_plus_x_and_turns_back_at_a_wall_mirrored()
    {
        MainMenuIA walker = null!;
        var rt = Scene(s => { walker = Walker(s, 0f, 2f); Wall(s, 3f); Wall(s, -3f); });
        rt.RunFrame(GameTime.PhysicsStep);
        Assert.Equal(1, walker.move);
        Assert.True(walker.thisRigidbody.Velocity.X > 0);
        float maxX = float.MinValue;
        for (int i = 0; i < 120; i++) { rt.RunFrame(GameTime.PhysicsStep); maxX = MathF.Max(maxX, walker.Transform.Position.X); }
        Assert.InRange(maxX, 1.6f, 1.85f); // turned about 1.25 short of the wall's face
        Assert.Equal(-1, walker.move);
        Assert.Equal(-1f, walker.Transform.LocalScale.X);
    }

    [Fact]
    public void A_walker_within_reach_of_walls_on_both_sides_turns_at_every_step()
    {
        MainMenuIA walker = null!;
        var rt = Scene(s => { walker = Walker(s, 0f, 2f); Wall(s, 1f); Wall(s, -1f); });
        var moves = new List<int>();
        for (int i = 0; i < 4; i++) { rt.RunFrame(GameTime.PhysicsStep); moves.Add(walker.move); }
        Assert.Equal(new[] { -1, 1, -1, 1 }, moves);
    }

    public static TheoryData<float, float, float[]> Crossings => new()
    {
        // speed, start x, x after each frame (start −10, end 10)
        { -0.1f, -9.95f, new[] { 15f, 14.9f } },    // past the left limit: back at end + 5
        { -0.1f, -9.9f, new[] { -10f, 15f } },       // exactly at the limit it stays, one more frame sends it back
        { 0.5f, -5f, new[] { -4.5f, -4f } },         // moving right it never wraps
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void The_balloon_moves_per_frame_and_wraps_past_its_left_limit(float speed, float x, float[] after)
    {
        Ship ship = null!;
        var rt = Scene(s =>
        {
            var e = s.CreateEntity("Balloon");
            e.Transform.Position = new Vector3(x, 2, 0);
            ship = e.AddComponent<Ship>();
            ship.Speed = speed; ship.StartX = -10; ship.EndX = 10;
        });
        rt.RunFrame(1 / 60f); // its first frame moves it already
        var seen = new List<float> { ship.Transform.Position.X };
        rt.RunFrame(1 / 30f); // no frame time applies
        seen.Add(ship.Transform.Position.X);
        Assert.Equal(after, seen.Select(v => MathF.Round(v, 3)).ToArray());
        Assert.Equal(2f, ship.Transform.Position.Y);
    }

    [Fact]
    public void Each_click_and_new_touch_leaves_a_copy_that_goes_15_seconds_after_its_own_tap()
    {
        var rt = Scene(s => s.CreateEntity("Spawner").AddComponent<InstantiatePrefab>().prefab =
            new EntityTemplate("Spark", e => e.AddComponent<SpriteRenderer>()));
        int Copies() => rt.Scenes.Active.Entities.Count(e => e.Name == "Spark(Clone)" && !e.IsDestroyed);
        rt.RunFrame(0.1f);

        // A click and a touch in the same frame: two copies; the click lands under the pointer, at depth 0.
        rt.Input.SetPointer(new Vector2(960, 180), true);
        rt.Input.AddTouch(new Touch(3, new Vector2(100, 100), TouchPhase.Began));
        rt.RunFrame(0.1f);
        Assert.Equal(2, Copies());
        var clicked = rt.Scenes.Active.Entities.First(e => e.Name == "Spark(Clone)");
        Assert.Equal(new Vector3(rt.Rendering.MainCamera!.CanvasToWorld(new Vector2(960, 180)), 0), clicked.Transform.Position);

        // Held and moved touches make nothing more; a new touch 5 s later does.
        rt.Input.SetPointer(new Vector2(960, 180), true);
        rt.Input.AddTouch(new Touch(3, new Vector2(110, 100), TouchPhase.Moved));
        rt.RunFrame(0.1f);
        Assert.Equal(2, Copies());
        for (int i = 0; i < 50; i++) rt.RunFrame(0.1f);
        rt.Input.AddTouch(new Touch(4, new Vector2(300, 300), TouchPhase.Began));
        rt.RunFrame(0.1f);
        Assert.Equal(3, Copies());

        for (int i = 0; i < 99; i++) rt.RunFrame(0.1f); // just past 15 s after the first two
        Assert.Equal(1, Copies());
        for (int i = 0; i < 52; i++) rt.RunFrame(0.1f);
        Assert.Equal(0, Copies());
    }
}

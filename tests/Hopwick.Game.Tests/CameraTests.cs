/*
 * Checks the follow camera, the scrolling backdrop and the turning sky, each in a small scene
 * built in code on a PhysicsFixture. The Camera and Backdrop helpers create the entities inside
 * Runtime.Build and return the parts a test needs. Most tests then place the player or set its
 * input, run a physics step and compare positions or texture offsets. The wrap test calls the
 * scroll methods directly, and the sky test runs one frame of 0.1 s.
 */
using System.Numerics;
using Hopwick.Game.Player;
using Hopwick.Game.Tests.Fixtures;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class CameraTests
{
    // ---- following camera ----

    private static (PhysicsFixture f, FollowCamera cam, RigidBody player) Camera(Vector2 camera, Vector2 player, float smooth = 8f)
    {
        var f = new PhysicsFixture();
        var body = f.FreeBody("Player", player);
        FollowCamera cam = null!;
        // The component is created inside the callback, so cam holds null until Build has run it;
        // the tuple must be returned after that.
        f.Runtime.Build(() =>
        {
            var e = f.Runtime.CreateEntity("Main Camera");
            e.Transform.Position = new Vector3(camera, -10f);
            cam = e.AddComponent<FollowCamera>();
            cam.player = body;
            cam.xSmooth = cam.ySmooth = smooth;
            // Bounds of ±10 on both axes lie far enough out that only the cases meant to reach
            // them are clamped.
            cam.minXAndY = new Vector2(-10f, -10f);
            cam.maxXAndY = new Vector2(10f, 10f);
        });
        return (f, cam, body);
    }

    /// <summary>
    /// A step covers smooth times the 0.02 s physics step, so 8 gives 16 % of the distance. From
    /// (1, 1) to a player at (-4, 6) that is -0.8 in x and +0.8 in y, giving (0.2, 1.8). From 9.9
    /// toward 30 it would reach about 13.1, which the bound cuts to 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, -0.9f, 0f, 0f)]      // inside the margins: still
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]           // exactly at the margin: still (strict test)
    [InlineData(2.5f, 0f, 2.5f, -1f, 2.5f, 0f)]
    [InlineData(0f, 0f, 5f, 0f, 0.8f, 0f)]         // 16 % of the distance, x only
    [InlineData(0f, 0f, 0.5f, -5f, 0f, -0.8f)]     // y only
    [InlineData(1f, 1f, -4f, 6f, 0.2f, 1.8f)]      // both axes, independently
    [InlineData(9.9f, 0f, 30f, 0f, 10f, 0f)]       // beyond the bounds: stops at max x
    [InlineData(0f, -9.9f, 0f, -40f, 0f, -10f)]    // and at min y
    public void One_step_eases_toward_the_player_outside_the_margins_and_within_the_bounds(
        float camX, float camY, float playerX, float playerY, float expectX, float expectY)
    {
        var (f, cam, _) = Camera(new(camX, camY), new(playerX, playerY));

        f.Step();

        var at = cam.Transform.Position;
        Assert.Equal(expectX, at.X, 4);
        Assert.Equal(expectY, at.Y, 4);
        // The camera's depth must survive the step, since only x and y are eased.
        Assert.Equal(-10f, at.Z);
    }

    [Fact]
    public void The_camera_keeps_easing_by_the_same_share_until_the_player_is_within_the_margin()
    {
        var (f, cam, _) = Camera(new(0f, 0f), new(8f, 0f));

        float distance = 8f;
        for (int i = 0; i < 20; i++)
        {
            f.Step();
            // Mirrors the camera's rule: 84 % of the distance remains after each step while it
            // exceeds 1. Starting at 8, the twelfth step leaves about 0.99, so the remaining eight
            // steps must not move the camera.
            distance = distance > 1f ? distance * 0.84f : distance;
            Assert.Equal(8f - distance, cam.Transform.Position.X, 3);
        }
        Assert.True(8f - cam.Transform.Position.X <= 1f);
    }

    [Fact]
    public void A_smoothing_so_stiff_it_would_overshoot_lands_on_the_player()
    {
        // At 100 the share would be 100 × 0.02 = 2, twice the distance; it has to be limited to 1,
        // which puts the camera exactly on the player in a single step.
        var (f, cam, _) = Camera(new(0f, 0f), new(5f, 3f), smooth: 100f);

        f.Step();

        Assert.Equal(new Vector3(5f, 3f, -10f), cam.Transform.Position);
    }

    // ---- backdrop ----

    private static (PhysicsFixture f, Background_Follow bg, RigidBody player, SpeedController ctrl, List<Material> layers) Backdrop(float speed = 0.01f)
    {
        var f = new PhysicsFixture();
        var body = f.FreeBody("Player", new Vector2(0f, 0f));
        Background_Follow bg = null!;
        SpeedController ctrl = null!;
        var materials = new List<Material>();
        f.Runtime.Build(() =>
        {
            // The controller is only read for its input; it sits on an inactive entity so it does not run.
            var holder = f.Runtime.CreateEntity("Input");
            holder.SetActive(false);
            ctrl = holder.AddComponent<SpeedController>();

            var camera = f.Runtime.CreateEntity("Main Camera");
            // Differs from the backdrop's position on every axis, so a test can tell which
            // coordinates are taken from the camera.
            camera.Transform.Position = new Vector3(7f, 3f, -10f);

            var e = f.Runtime.CreateEntity("Backdrop");
            e.Transform.Position = new Vector3(0f, 1.5f, 4f);
            bg = e.AddComponent<Background_Follow>();
            bg.speed = speed;
            bg.Main_Camera = camera;
            bg.Player = body;
            bg.SpeedCtrl_Script = ctrl;
            // The order matters: a layer's index in Background_renderer decides its scroll rate,
            // and the returned materials keep the same order.
            for (int i = 0; i < 4; i++)
            {
                var layer = f.Runtime.CreateEntity("Layer" + i, e);
                var r = layer.AddComponent<BackdropLayerRenderer>();
                r.Material = new Material("layer" + i);
                materials.Add(r.Material);
                bg.Background_renderer.Add(r);
            }
        });
        return (f, bg, body, ctrl, materials);
    }

    /// <summary>
    /// Three conditions must hold together: x above 2, real horizontal motion, and input of the
    /// same sign as that motion. Each still case breaks one of them and expects the position to
    /// stay at 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, 1f, 0)]       // not right of x = 2
    [InlineData(-3f, 5f, 1f, 0)]
    [InlineData(2.5f, 5f, 1f, 1)]     // running right
    [InlineData(2.5f, -5f, -1f, -1)]  // running left
    [InlineData(2.5f, 0.005f, 1f, 0)] // pressing into a wall: not moving
    [InlineData(2.5f, 5f, 0f, 0)]     // pushed along without input
    [InlineData(2.5f, -5f, 1f, 0)]    // input against the motion
    [InlineData(2.5f, 5f, -1f, 0)]
    public void The_backdrop_scrolls_only_while_running_with_the_input_held_right_of_x_2(float x, float vx, float move, int direction)
    {
        var (f, bg, body, ctrl, layers) = Backdrop(speed: 0.01f);
        body.Position = new Vector2(x, 0f);
        body.Velocity = new Vector2(vx, 0f);
        ctrl.move = move;

        f.Step();

        Assert.Equal(direction * 0.01f, bg.pos, 5);
        // Layer 1 moves at 1.5 times the position, so a step of 0.01 shifts it by 0.015.
        Assert.Equal(direction * 0.015f, layers[1].GetTextureOffset("_MainTex").X, 5);
    }

    [Fact]
    public void The_backdrop_stays_centred_on_the_camera_horizontally_and_keeps_its_own_height()
    {
        var (f, bg, _, _, _) = Backdrop();

        f.Step();

        // Only x comes from the camera; height 1.5 and depth 4 are the backdrop's own.
        Assert.Equal(new Vector3(7f, 1.5f, 4f), bg.Transform.Position);
    }

    /// <summary>
    /// With a speed of 0.3, going forward from 0.9 gives 1.2, which wraps to 0.2; going back from
    /// -0.9 gives -1.2, which wraps to -0.2.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true, 0.2f)]    // just above 1 wraps back by 1
    [InlineData(0.5f, true, 0.8f)]
    [InlineData(-0.9f, false, -0.2f)] // just below −1 wraps forward by 1
    [InlineData(-0.5f, false, -0.8f)]
    public void Scrolling_wraps_the_position_and_moves_the_layers_at_1_1_5_2_and_4_times(float start, bool forward, float expected)
    {
        var (_, bg, _, _, layers) = Backdrop(speed: 0.3f);
        bg.pos = start;

        if (forward) bg.Go(); else bg.GoBack();

        Assert.Equal(expected, bg.pos, 5);
        float[] rates = { 1f, 1.5f, 2f, 4f };
        for (int i = 0; i < 4; i++)
        {
            var offset = layers[i].GetTextureOffset("_MainTex");
            // Offsets follow the wrapped position and are not wrapped themselves: at 0.8 the last
            // layer stands at 3.2.
            Assert.Equal(rates[i] * expected, offset.X, 5);
            Assert.Equal(0f, offset.Y);
        }
    }

    // ---- sky ----

    [Theory]
    [InlineData(true, 359.9f, 0.1f)]
    [InlineData(false, 359.9f, 0.1f)]
    [InlineData(true, 10f, 10.2f)]
    public void The_sky_turns_two_degrees_a_second_and_wraps_below_360(bool skyOnSameEntity, float start, float expected)
    {
        var f = new PhysicsFixture();
        SkyBackdrop sky = null!;
        RotateSkybox rotate = null!;
        f.Runtime.Build(() =>
        {
            var camera = f.Runtime.CreateEntity("Main Camera");
            camera.AddComponent<Camera>();
            var e = f.Runtime.CreateEntity("Sky");
            // The sky sits either beside the rotator or on the camera's entity. The rotator's sky
            // field is left unset here, so it has to find the component in both places.
            sky = (skyOnSameEntity ? e : camera).AddComponent<SkyBackdrop>();
            rotate = e.AddComponent<RotateSkybox>();
            rotate.rot = start;
        });

        // A frame of 0.1 s at two degrees a second adds 0.2, so 359.9 becomes 360.1 and wraps to
        // 0.1.
        f.Runtime.RunFrame(0.1f);

        Assert.Same(sky, rotate.sky);
        Assert.Equal(expected, rotate.rot, 3);
        // Compared without tolerance because the material must receive the very value kept in rot,
        // after wrapping.
        Assert.Equal(rotate.rot, sky.Material.GetFloat("_Rotation"));
    }
}

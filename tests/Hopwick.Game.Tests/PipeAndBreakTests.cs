/*
 * Checks the pipes and breakable bricks of the level templates, in small runtimes without the rest
 * of the game. PipeScene builds a falling player over a pipe mouth, and PipeRule starts the pipe's
 * routine on contact; the tests then step frame by frame through hiding, waiting and appearing at
 * the exit. Brick makes a brick in a seeded runtime, and Draws repeats the random draws so that
 * the fragments' impulses can be predicted exactly. The remaining tests look at names, layers,
 * colliders and validation messages, and at a level map that places these objects.
 */
using System.Numerics;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Objects;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class PipeAndBreakTests
{
    /// <summary>
    /// A frame this long carries one physics step of 0.02 s, so frame counts stand for times: 37
    /// frames are 0.74 s.
    /// </summary>
    private const float Step = GameTime.PhysicsStep;

    /// <summary>Enters a touched pipe mouth the way the player's contact rule does: by name, when the input matches.</summary>
    private sealed class PipeRule : Component
    {
        public SpeedController controller = null!;

        protected override void TriggerBegan(Collider other)
        {
            if (other.Entity.Name != "Pipe_Entry") return;
            var pipe = other.Entity.GetComponent<PipeSystem>()!;
            // The input is compared with the pipe's side before the routine starts; a touch with
            // the wrong input does nothing.
            if (pipe.Admits(controller.move)) pipe.StartRoutine(pipe.EnterPipe());
        }
    }

    /// <summary>
    /// A pipe mouth from the level template standing at the origin, with its exit at (30, 4), a camera with its
    /// audio source, and a falling player (no floor) whose feet start just above the mouth's area.
    /// </summary>
    private sealed class PipeScene
    {
        /// <summary>
        /// Far off to the side, so a player that merely falls from the start cannot end up here.
        /// </summary>
        public static readonly Vector3 Exit = new(30f, 4f, 0f);
        public readonly SceneRuntime Rt = new() { RethrowComponentErrors = true };
        public Entity Player = null!;
        public SpeedController Controller = null!;
        public SpriteRenderer Sprite = null!;
        public PipeSystem Pipe = null!;
        public AudioSource Audio = null!;

        public PipeScene(int side, bool muted = false)
        {
            Rt.Audio.Clips.Add(new SoundClip("pipe", 0.5f));
            // The builder runs inside LoadNow at the end of the constructor, and that fills the
            // fields declared with null!.
            Rt.Scenes.Add("pipe", _ =>
            {
                var camera = Rt.CreateEntity("Main Camera");
                camera.AddComponent<Camera>().IsMain = true;
                Audio = camera.AddComponent<AudioSource>();
                Audio.Mute = muted;

                Player = Rt.CreateEntity("Player");
                Player.Tag = "Player";
                Player.Layer = 9;
                Player.Transform.Position = new Vector3(0f, 0.35f, 0f);
                var body = Player.AddComponent<RigidBody>();
                body.Constraints = BodyConstraints.FreezeRotation;
                var box = Player.AddComponent<BoxCollider>();
                box.Size = new Vector2(0.75f, 0.9f);
                // Half the height of 0.9 puts the box's bottom edge at the entity's position, so
                // the feet start at 0.35.
                box.Offset = new Vector2(0f, 0.45f);
                Sprite = Player.AddComponent<SpriteRenderer>();
                Controller = Player.AddComponent<SpeedController>();
                Controller.Player = body;
                Controller.moveForce = 0f; // the input is read, the player is not pushed
                Player.AddComponent<PipeRule>().controller = Controller;
                Rt.TrackInterpolation(Player.Transform);

                var mouth = Rt.Instantiate(ObjectTemplates.PipeEntryTemplate, Vector3.Zero);
                // Exit and side are set on the copy while the scene is being built, before its
                // first frame.
                Pipe = mouth.GetComponent<PipeSystem>()!;
                Pipe.exit = Exit;
                Pipe.side = side;
            });
            Rt.Scenes.LoadNow(0);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.RunFrame(Step); }
        /// <summary>
        /// Counts play commands, not audible sounds: a muted source is counted too, which is why
        /// the muted case also asks Heard.
        /// </summary>
        public int PipeSounds() => Rt.Audio.History.Count(c => c.Kind == AudioCommandKind.PlayOnce && c.Clip?.Name == "pipe");
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, -1, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, -1, false)]
    [InlineData(-1, -1, true)]
    public void A_pipe_is_entered_only_with_the_input_of_its_side(int side, int input, bool enters)
    {
        var s = new PipeScene(side);
        // The input is set before the first frame, so it is already in place when the player
        // touches the mouth.
        s.Controller.ButtonOrder(input);
        // Ten frames are 0.2 s, well inside the 0.75 s of hiding, so a player that went in is
        // still invisible at the checks.
        s.Frames(10); // falls into the mouth's area

        Assert.Equal(enters ? 1 : 0, s.PipeSounds());
        Assert.Equal(!enters, s.Sprite.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_is_hidden_for_three_quarters_of_a_second_then_appears_at_the_exit_without_easing(bool muted)
    {
        var s = new PipeScene(side: 0, muted);
        // Fields the scene left empty come from the level: its player, the camera's source and the pipe sound.
        s.Frames(1);
        Assert.Same(s.Player, s.Pipe.player);
        Assert.Same(s.Audio, s.Pipe.maincameraAudioSource);
        Assert.Equal("pipe", s.Pipe.pipeSound?.Name);
        s.Player.Transform.Teleport(new Vector3(-5f, 0f, 0f)); // away from the mouth: only the started routine acts
        s.Frames(1);

        // The part of the routine before its wait runs at once: the player is hidden and the sound
        // played with no frame in between.
        s.Pipe.StartRoutine(s.Pipe.EnterPipe());
        float startY = s.Player.Transform.Position.Y;
        Assert.False(s.Sprite.Enabled);
        Assert.Equal(1, s.PipeSounds());
        Assert.Equal(!muted, s.Rt.Audio.Heard().Contains("pipe"));

        s.Frames(37); // 0.74 s
        Assert.False(s.Sprite.Enabled);
        // A hidden player is not frozen, so its position goes on changing until the routine places
        // it at the exit.
        Assert.True(s.Player.Transform.Position.Y < startY - 0.5f, "the physics goes on moving the hidden player");

        s.Frames(1);  // 0.76 s
        Assert.True(s.Sprite.Enabled);
        Assert.Equal(PipeScene.Exit, s.Player.Transform.Position);
        // Halfway between the last two positions is the exit only if both were set. Had just the
        // current one moved, X would be 12.5, midway between -5 and 30.
        Assert.Equal(PipeScene.Exit, s.Player.Transform.InterpolatedPosition(0.5f));

        // The body went with it, keeping its fall: the next step starts from the exit.
        float vy = s.Controller.Player.Velocity.Y;
        s.Frames(1);
        var p = s.Player.Transform.Position;
        Assert.Equal(PipeScene.Exit.X, p.X, 0.001f);
        // The velocity is negative, so twice the step is the lower bound. At -8 a step is -0.16,
        // and Y must lie between 3.68 and 3.92; a body left behind at the old place would fail.
        Assert.InRange(p.Y, PipeScene.Exit.Y + 2f * vy * Step, PipeScene.Exit.Y + 0.5f * vy * Step);
    }

    [Fact]
    public void Pipe_objects_are_named_and_layered_for_the_rules_and_a_pipe_needs_an_exit()
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        Entity mouth = null!, pipe = null!;
        rt.Scenes.Add("objects", _ =>
        {
            mouth = rt.Instantiate(ObjectTemplates.PipeEntryTemplate, Vector3.Zero);
            pipe = rt.Instantiate(ObjectTemplates.PipeTemplate, Vector3.Zero);
            // The height is set inside the builder, before the scene finishes loading, so the
            // collider and the pieces checked below are made for 3.
            pipe.GetComponent<PipeShape>()!.height = 3;
        });
        rt.Scenes.LoadNow(0);

        Assert.Equal("Pipe_Entry", mouth.Name);
        Assert.Equal(11, mouth.Layer);
        Assert.True(mouth.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(8, pipe.Layer);
        var solid = pipe.GetComponent<BoxCollider>()!;
        Assert.False(solid.IsTrigger);
        // An offset of half the height keeps the pipe's foot at its origin: height 3 gives 1.5.
        Assert.Equal((new Vector2(2f, 3f), new Vector2(0f, 1.5f)), (solid.Size, solid.Offset));
        // A pipe of height 3 has two body pieces and one top.
        Assert.Equal(new[] { "pipe_body", "pipe_body", "pipe_top" }, pipe.Transform.Children.Select(c => c.Entity.Name).ToArray());

        var system = mouth.GetComponent<PipeSystem>()!;
        // Validate returns a message for a faulty object and null for a good one. The exit is
        // given before the side is spoiled, so the second message is about the side.
        Assert.Contains("'Pipe_Entry' has no exit", ObjectTemplates.Validate(mouth));
        system.exit = new Vector3(4f, 2f, 0f);
        Assert.Null(ObjectTemplates.Validate(mouth));
        system.side = 2;
        Assert.Contains("side 2", ObjectTemplates.Validate(mouth));
        Assert.Null(ObjectTemplates.Validate(pipe));
    }

    /// <summary>A brick from the level template at the origin, in a runtime with the given seed.</summary>
    private static (SceneRuntime Rt, Entity Root, Break Break) Brick(int seed)
    {
        // The seed fixes the runtime's random draws, so a test can repeat them with a generator of
        // its own.
        var rt = new SceneRuntime(new RuntimeOptions { Seed = seed }) { RethrowComponentErrors = true };
        Entity root = null!;
        rt.Scenes.Add("brick", _ => root = rt.Instantiate(ObjectTemplates.BreakableTemplate, Vector3.Zero));
        rt.Scenes.LoadNow(0);
        return (rt, root, root.GetComponent<Break>()!);
    }

    /// <summary>The impulses four fragments get from a fresh generator of this seed: sideways first, then upwards.</summary>
    private static Vector2[] Draws(Random random)
    {
        var d = new Vector2[4];
        // Next leaves out its upper bound, so the ranges are -2 to 1 and 4 to 9. The order of the
        // two draws matters: swapping them would change the predicted values.
        for (int i = 0; i < 4; i++) { int a = random.Next(-2, 2); d[i] = new Vector2(a, random.Next(4, 10)); }
        return d;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void Breaking_hides_the_brick_and_throws_four_fragments_with_drawn_impulses(int seed)
    {
        var (_, root, brk) = Brick(seed);
        var area = root.FindChild("Block_Breakable")!;
        // The breaking area finds its brick by looking up through its parents, so the component
        // need not sit on the area itself.
        Assert.Same(brk, area.GetComponentInParent<Break>());
        Assert.All(brk.Block_Part, p => Assert.False(p.Entity.ActiveSelf));

        brk.Break_Block();

        Assert.False(brk.Block!.ActiveSelf);
        // The area lies under the block, so switching the block off takes the area out of play
        // too.
        Assert.False(area.ActiveInHierarchy);
        var expected = Draws(new Random(seed));
        for (int i = 0; i < 4; i++)
        {
            Assert.True(brk.Block_Part[i].Entity.ActiveSelf);
            // The fragments start at rest and no frame has run, so velocity times mass is exactly
            // the impulse, with no gravity in it.
            Assert.Equal(expected[i], brk.Block_Part[i].Velocity * brk.Block_Part[i].Mass);
        }
    }

    [Fact]
    public void Fragment_impulses_cover_minus_two_to_one_sideways_and_four_to_nine_upwards()
    {
        var sideways = new HashSet<float>();
        var upwards = new HashSet<float>();
        // Forty seeds with four fragments give 160 draws, enough to meet all the values, and fixed
        // seeds make the result the same on each run.
        for (int seed = 0; seed < 40; seed++)
        {
            var (_, _, brk) = Brick(seed);
            brk.Break_Block();
            foreach (var p in brk.Block_Part) { sideways.Add(p.Velocity.X * p.Mass); upwards.Add(p.Velocity.Y * p.Mass); }
        }
        Assert.Equal(new float[] { -2, -1, 0, 1 }, sideways.OrderBy(v => v).ToArray());
        Assert.Equal(new float[] { 4, 5, 6, 7, 8, 9 }, upwards.OrderBy(v => v).ToArray());
    }

    [Fact]
    public void A_second_break_adds_new_impulses_to_the_flying_fragments()
    {
        var (rt, _, brk) = Brick(7);
        var random = new Random(7);
        var first = Draws(random);
        // Taken from the same generator, so these are its next eight numbers. A new Random(7)
        // would give the first four impulses again.
        var second = Draws(random);
        brk.Break_Block();
        for (int i = 0; i < 10; i++) rt.RunFrame(Step);
        var before = brk.Block_Part.Select(p => p.Velocity).ToArray();
        Assert.NotEqual(first, before); // gravity has been at work

        // No frame runs between reading the velocities and checking them, so the second impulse is
        // the whole difference.
        brk.Break_Block();

        Assert.False(brk.Block!.ActiveSelf);
        for (int i = 0; i < 4; i++)
        {
            var v = brk.Block_Part[i].Velocity;
            // The impulse is added to the velocity undivided, which holds for fragments of mass 1.
            Assert.Equal(before[i].X + second[i].X, v.X, 4);
            Assert.Equal(before[i].Y + second[i].Y, v.Y, 4);
        }
    }

    [Fact]
    public void The_brick_is_solid_geometry_with_its_breaking_area_on_the_trigger_layer()
    {
        var (_, root, brk) = Brick(1);
        Assert.Null(ObjectTemplates.Validate(root));
        var block = brk.Block!;
        Assert.Equal("Block", block.Name);
        Assert.Equal(8, block.Layer);
        Assert.False(block.GetComponent<BoxCollider>()!.IsTrigger);
        var area = block.FindChild("Block_Breakable")!;
        Assert.Equal(11, area.Layer);
        Assert.True(area.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(4, brk.Block_Part.Count);

        // A brick must have exactly its four fragments; taking one from the list is enough to make
        // validation report it.
        brk.Block_Part.RemoveAt(3);
        Assert.Contains("has 3 fragments", ObjectTemplates.Validate(root));
    }

    [Fact]
    public void A_level_map_places_pipes_and_bricks_and_writes_their_properties()
    {
        // The templates must be registered before the map is built, because its objects name them
        // by type.
        ObjectTemplates.RegisterAll(Templates.Register);
        // The exit property holds an object id: 2 is the point at pixel (128, 32). The brick has
        // an empty name, to show what it is called then.
        const string map = """
            {"type": "map", "width": 10, "height": 6, "tilewidth": 16, "tileheight": 16, "tilesets": [], "layers": [
             {"id": 1, "name": "objects", "type": "objectgroup", "objects": [
              {"id": 1, "name": "Mouth", "type": "Pipe_Entry", "x": 16, "y": 48, "width": 32, "height": 8,
               "properties": [{"name": "exit", "type": "object", "value": 2}, {"name": "side", "type": "int", "value": 0},
                              {"name": "width", "type": "float", "value": 2.0}]},
              {"id": 2, "name": "Out", "type": "Region", "point": true, "x": 128, "y": 32},
              {"id": 3, "name": "Tall", "type": "Pipe", "x": 16, "y": 48, "width": 32, "height": 48,
               "properties": [{"name": "height", "type": "int", "value": 3}]},
              {"id": 4, "name": "", "type": "Block_Breakable", "x": 64, "y": 16, "width": 16, "height": 16}
             ]}]}
            """;
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        var level = LevelLoader.Build(rt, TiledMap.Parse(map, "pipes.tmj", Path.GetTempPath()));

        // The objects are looked up by their id in the map, not by their place in the list.
        var mouth = level.Objects[1];
        var pipe = mouth.GetComponent<PipeSystem>()!;
        // The expected place comes from the loader's own conversion, so this checks that the id
        // led to the right point, not the conversion itself.
        Assert.Equal(new Vector3(LevelLoader.ToWorld(level.Map, 128, 32), 0f), pipe.exit);
        Assert.Equal(0, pipe.side);
        Assert.Equal(2f, mouth.GetComponent<BoxCollider>()!.Size.X);
        Assert.Equal(3, level.Objects[3].GetComponent<PipeShape>()!.height);
        // With no name in the map, the entity keeps the name of its type.
        Assert.Equal("Block_Breakable", level.Objects[4].Name);
        foreach (var e in level.Objects.Values) Assert.Null(ObjectTemplates.Validate(e));
    }
}

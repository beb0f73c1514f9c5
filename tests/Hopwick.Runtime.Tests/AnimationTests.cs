/*
 * Checks clip animation and particle bursts by building a small scene, feeding it fixed frame
 * times and reading back what ended up on the entities. Most animation tests call Actor, which
 * loads a one-entity scene without running a frame, then step it with the Frames overload that
 * takes a runtime. Because no frame has run when Actor returns, parameters and Play calls can be
 * set up first, and the next frame shows state time 0. The panel test builds its scene through
 * UiTests.Run instead, where loading has already shown time 0. The particle tests have their own
 * builder, which runs one frame before it hands over the emitter.
 */
using System.Numerics;
using Hopwick.Runtime;
using static Hopwick.Runtime.AnimatorCondition;

namespace Hopwick.Runtime.Tests;

public class AnimationTests
{
    /// <summary>
    /// Sixteen of these make one second, which is how frame counts in the test data turn into clip
    /// times: 4 frames are 0.25 s, 8 are 0.5 s.
    /// </summary>
    private const float Dt = 0.0625f; // exact in binary, so state times are exact

    private static Sprite Spr(string name) => new(name, "sprites/atlas.png", 0, 0, 16, 16);

    /// <summary>
    /// Names the sprites name_0, name_1 and so on, so a test can read the frame index from the
    /// sprite's name. The clip lasts count / fps: 4 sprites at 8 fps take 0.5 s.
    /// </summary>
    private static AnimationClip Frames(string name, int count, float fps, bool loop) =>
        AnimationClip.FromFrames(new SpriteAnimation(name, Enumerable.Range(0, count).Select(i => Spr($"{name}_{i}")).ToArray(), fps, loop));

    /// <summary>
    /// A null source makes a transition apply from any state. In the air with vSpeed exactly 0,
    /// neither the jump nor the fall condition holds, so the current state stays.
    /// </summary>
    private static AnimatorDefinition Hero() => new AnimatorDefinition()
        .State("idle", Frames("idle", 2, 4, true), isDefault: true)
        .State("run", Frames("run", 6, 8, true))
        .State("jump", Frames("jump", 1, 1, false))
        .State("fall", Frames("fall", 1, 1, false))
        .Transition(null, "jump", False("Grounded"), Above("vSpeed", 0))
        .Transition(null, "fall", False("Grounded"), Below("vSpeed", 0))
        .Transition(null, "run", True("Grounded"), Above("Speed", 0.1f))
        .Transition(null, "idle", True("Grounded"), Below("Speed", 0.1f));

    /// <summary>
    /// The scene builder runs inside LoadNow, so both locals are filled by the time they are
    /// returned. Component errors are rethrown so that an exception in a hook fails the test
    /// instead of only reaching the log. The definition is handed over as it is, which lets a test
    /// change it later while the controller is using it.
    /// </summary>
    private static (SceneRuntime rt, AnimationController anim, Entity e) Actor(AnimatorDefinition def, Action<Scene, Entity>? more = null)
    {
        AnimationController? anim = null; Entity? entity = null;
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        rt.Scenes.Add("t", s =>
        {
            entity = s.CreateEntity("actor");
            entity.AddComponent<SpriteRenderer>();
            anim = entity.AddComponent<AnimationController>();
            anim.Definition = def;
            more?.Invoke(s, entity);
        });
        rt.Scenes.LoadNow(0);
        return (rt, anim!, entity!);
    }

    private static void Frames(SceneRuntime rt, int n) { for (int i = 0; i < n; i++) rt.RunFrame(Dt); }

    /// <summary>
    /// Gives null while the renderer shows no sprite, but the entity must have a SpriteRenderer.
    /// </summary>
    private static string? SpriteOf(Entity e) => e.GetComponent<SpriteRenderer>()!.Sprite?.Name;

    /// <summary>
    /// Each row gets one frame, starting from the default state idle. The chosen state is therefore
    /// at time 0 and must show its sprite number 0. Speed 0.05 lies under the 0.1 threshold and
    /// counts as standing still.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, "idle")]
    [InlineData(true, 3f, 0f, "run")]
    [InlineData(true, 0.05f, 0f, "idle")]
    [InlineData(false, 3f, 5f, "jump")]
    [InlineData(false, 0f, -2f, "fall")]
    [InlineData(false, 3f, 0f, "idle")]   // at the top of a jump nothing applies: stays where it was
    public void Parameters_choose_the_state(bool grounded, float speed, float vSpeed, string expected)
    {
        var (rt, anim, e) = Actor(Hero());
        anim.SetBool("Grounded", grounded);
        anim.SetFloat("Speed", speed);
        anim.SetFloat("vSpeed", vSpeed);
        rt.RunFrame(Dt);
        Assert.Equal(expected, anim.CurrentState);
        Assert.Equal(expected + "_0", SpriteOf(e));
    }

    [Fact]
    public void A_run_jump_fall_landing_sequence_and_states_are_not_re_entered()
    {
        var (rt, anim, e) = Actor(Hero());
        anim.SetBool("Grounded", true);
        anim.SetFloat("Speed", 4);
        Frames(rt, 1);
        Assert.Equal("run", anim.CurrentState);
        Frames(rt, 4); // the any-state transition into run keeps holding but must not restart it
        // The first frame entered run at time 0 and the next four added 0.25 s. At 8 fps that is
        // 0.25 * 8 = 2, hence run_2 below. A restart on each frame would leave the time at 0.
        Assert.Equal(4 * Dt, anim.StateTime);
        Assert.Equal("run_2", SpriteOf(e));

        anim.SetBool("Grounded", false);
        anim.SetFloat("vSpeed", 6);
        // One frame to enter jump at time 0 and two more to advance it, which gives 2 * Dt.
        Frames(rt, 3);
        Assert.Equal(("jump", 2 * Dt), (anim.CurrentState, anim.StateTime));
        // Speed is still 4 here, but the run transition also needs Grounded, so only the fall
        // transition holds.
        anim.SetFloat("vSpeed", -1);
        Frames(rt, 1);
        Assert.Equal("fall", anim.CurrentState);
        anim.SetBool("Grounded", true);
        anim.SetFloat("Speed", 0);
        Frames(rt, 1);
        Assert.Equal(("idle", "idle_0"), (anim.CurrentState, SpriteOf(e)));
    }

    /// <summary>
    /// At 8 fps a sprite lasts 0.125 s, or two test frames, so the index is framesAfterFirst / 2
    /// rounded down. The loop takes it modulo 4 (11 gives 5, then 1), while the one-shot stops at
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 0)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 5, 2)]
    [InlineData(true, 7, 3)]
    [InlineData(true, 8, 0)]   // wrapped
    [InlineData(true, 11, 1)]
    [InlineData(false, 7, 3)]
    [InlineData(false, 8, 3)]  // a one-shot holds its last frame
    [InlineData(false, 30, 3)]
    public void Sprite_frames_step_and_loop(bool loop, int framesAfterFirst, int expectedFrame)
    {
        // No state is marked as default, and the only one declared still starts by itself.
        var (rt, _, e) = Actor(new AnimatorDefinition().State("spin", Frames("coin", 4, 8, loop)));
        Frames(rt, 1 + framesAfterFirst); // the first frame shows time 0
        Assert.Equal($"coin_{expectedFrame}", SpriteOf(e));
    }

    /// <summary>
    /// The rest clip has no tracks, so returning to it leaves the position where the hit put it.
    /// The empty path targets the controller's own entity, and the keys give time, x and y.
    /// </summary>
    private static AnimatorDefinition Bump() => new AnimatorDefinition()
        .State("rest", new AnimationClip("rest", 1, true))
        .State("Block_Hit", new AnimationClip("hit", 0.5f, false,
            new AnimationTrack("", TrackProperty.LocalPosition, new[] { Keyframe.Vector(0, 0, 0), Keyframe.Vector(0.25f, 2, 1), Keyframe.Vector(0.5f, 4, 0) })))
        .TransitionAtEnd("Block_Hit", "rest");

    /// <summary>
    /// Two frames are 0.125 s, halfway to the key at 0.25 s, so (0, 0) to (2, 1) gives (1, 0.5).
    /// Six frames are 0.375 s, halfway from (2, 1) to (4, 0), which gives (3, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(2, 1f, 0.5f)]
    [InlineData(4, 2f, 1f)]
    [InlineData(6, 3f, 0.5f)]
    public void Numbers_ease_linearly_between_keys_and_keep_z(int frames, float x, float y)
    {
        var (rt, anim, e) = Actor(Bump());
        // The 9s must be overwritten even in the row for time 0, while z has no value in the keys
        // and has to stay 3.
        e.Transform.LocalPosition = new Vector3(9, 9, 3);
        anim.Play("Block_Hit");
        Frames(rt, 1 + frames);
        Assert.Equal(new Vector3(x, y, 3), e.Transform.LocalPosition);
    }

    [Fact]
    public void A_state_given_a_new_clip_or_a_controller_given_a_new_definition_shows_the_new_one_next_frame()
    {
        var def = new AnimatorDefinition().State("idle", Frames("old", 1, 1, true), isDefault: true);
        var (rt, anim, e) = Actor(def);
        Frames(rt, 2);
        Assert.Equal("old_0", SpriteOf(e));

        // Declaring a state under a name already in use replaces its clip. The controller holds
        // this same definition object, so the change must reach a state that is already playing.
        def.State("idle", Frames("new", 1, 1, true));
        Frames(rt, 1);
        Assert.Equal("new_0", SpriteOf(e));

        // The new definition uses the same state name, so a controller that compared only names
        // would go on showing the old clip.
        anim.Definition = new AnimatorDefinition().State("idle", Frames("other", 1, 1, true), isDefault: true);
        Frames(rt, 1);
        Assert.Equal("other_0", SpriteOf(e));
    }

    [Fact]
    public void A_state_played_by_name_starts_at_zero_and_its_transitions_follow()
    {
        var (rt, anim, e) = Actor(Bump());
        // Without a default mark, the state declared first is the one that starts.
        Frames(rt, 3);
        Assert.Equal("rest", anim.CurrentState);
        anim.Play("Block_Hit");
        // Play takes effect on the following frame, which shows the state at time 0 and does not
        // advance it.
        Frames(rt, 1);
        Assert.Equal(("Block_Hit", 0f), (anim.CurrentState, anim.StateTime));
        Frames(rt, 3);
        anim.Play("Block_Hit"); // again while playing: from the start
        Frames(rt, 1);
        Assert.Equal(0f, anim.StateTime);
        Assert.Equal(Vector3.Zero, e.Transform.LocalPosition);
        // Eight frames are 0.5 s, the full clip. The last key is written and the move to rest
        // happens within the same frame, so the position is already (4, 0, 0) when rest becomes
        // current.
        Frames(rt, 8); // reaches the end: shows the last key, then goes to rest
        Assert.Equal("rest", anim.CurrentState);
        Assert.Equal(new Vector3(4, 0, 0), e.Transform.LocalPosition);
        // Only states asked for through Play are listed. Rest was entered at the start and again
        // by a transition, and appears neither time.
        Assert.Equal(new[] { "Block_Hit", "Block_Hit" }, anim.PlayedStates);
    }

    [Fact]
    public void A_finished_one_shot_holds_its_last_key_and_leaves_later_changes_alone()
    {
        var def = new AnimatorDefinition().State("pop", new AnimationClip("pop", 0.25f, false,
            new AnimationTrack("", TrackProperty.LocalScale, new[] { Keyframe.Vector(0, 0, 0), Keyframe.Vector(0.25f, 1, 2) })));
        var (rt, _, e) = Actor(def);
        // The clip ends after 4 frames, so the other frames show that the last key is held. The
        // keys set x and y only, and z keeps its 1.
        Frames(rt, 10);
        Assert.Equal(new Vector3(1, 2, 1), e.Transform.LocalScale);
        e.Transform.LocalScale = new Vector3(5, 5, 1);
        // If the finished state still wrote its last key each frame, the scale would fall back to
        // (1, 2, 1) here.
        Frames(rt, 2);
        Assert.Equal(new Vector3(5, 5, 1), e.Transform.LocalScale);
    }

    /// <summary>A panel with a title: colour fades, a stepped UI position, a scale and a hidden flag.</summary>
    private static AnimatorDefinition Open() => new AnimatorDefinition()
        .State("Open", new AnimationClip("open", 1, false,
            new AnimationTrack("", TrackProperty.Color, new[] { Keyframe.Tint(0, Color.White.WithAlpha(0)), Keyframe.Tint(1, Color.White) }),
            new AnimationTrack("", TrackProperty.UIScale, new[] { Keyframe.Vector(0, 0, 0), Keyframe.Vector(1, 1, 1) }),
            new AnimationTrack("", TrackProperty.UISizeDelta, new[] { Keyframe.Vector(0, 100, 50), Keyframe.Vector(1, 300, 150) }),
            new AnimationTrack("box/title", TrackProperty.Color, new[] { Keyframe.Tint(0, Color.Black), Keyframe.Tint(1, Color.White) }),
            new AnimationTrack("box/title", TrackProperty.UIAnchoredPosition, new[] { Keyframe.Vector(0, 0, 0), Keyframe.Vector(0.5f, 0, -40) }, Stepped: true),
            new AnimationTrack("box/badge", TrackProperty.Active, new[] { Keyframe.Flag(0, true), Keyframe.Flag(0.75f, false) }, Stepped: true)));

    /// <summary>
    /// Time is frames / 16. Colour channels are 255 times that, rounded to nearest: 4 frames give
    /// 63.75, so 64, and 12 give 191.25, so 191. The stepped tracks jump at their keys, the title
    /// at 0.5 s and the badge at 0.75 s. The 40-frame row lies past the end and must match the
    /// 16-frame one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0f, 0f, true)]
    [InlineData(4, 64, 64, 0f, 0.25f, true)]
    [InlineData(8, 128, 128, -40f, 0.5f, true)]
    [InlineData(12, 191, 191, -40f, 0.75f, false)]
    [InlineData(16, 255, 255, -40f, 1f, false)]
    [InlineData(40, 255, 255, -40f, 1f, false)]
    public void Colour_and_UI_rectangle_keys_drive_images_labels_and_rectangles(int frames, int alpha, int grey, float titleY, float scale, bool badge)
    {
        UIImage? image = null; UILabel? label = null; UIRect? panel = null, title = null; Entity? badgeEntity = null;
        var rt = UiTests.Run(s =>
        {
            var canvas = UiTests.NewCanvas(s);
            var p = s.CreateEntity("panel", canvas);
            panel = p.AddComponent<UIRect>();
            image = p.AddComponent<UIImage>();
            // Track paths are entity names joined by slashes, starting below the controller's
            // entity, so these names must match "box/title" and "box/badge" in Open.
            var box = s.CreateEntity("box", p);
            var t = s.CreateEntity("title", box);
            title = t.AddComponent<UIRect>();
            label = t.AddComponent<UILabel>();
            badgeEntity = s.CreateEntity("badge", box);
            p.AddComponent<AnimationController>().Definition = Open();
        });
        Frames(rt, frames); // the load frame showed time 0
        Assert.Equal(new Color(255, 255, 255, (byte)alpha), image!.Color);
        Assert.Equal(new Color((byte)grey, (byte)grey, (byte)grey), label!.Color);
        Assert.Equal(new Vector2(0, titleY), title!.AnchoredPosition);
        Assert.Equal(new Vector2(scale), panel!.Scale);
        Assert.Equal(new Vector2(100 + 200 * scale, 50 + 100 * scale), panel.SizeDelta);
        // The left edge is 640 minus half the scaled width. At scale 0.5 the width is 200, scaled
        // to 100, so X is 590.
        Assert.Equal(640 - scale * (100 + 200 * scale) / 2, panel.CanvasRect.X, 2);
        Assert.Equal(badge, badgeEntity!.ActiveSelf);
    }

    [Fact]
    public void A_track_whose_target_is_missing_is_reported_once_and_the_others_play()
    {
        var def = new AnimatorDefinition().State("s", new AnimationClip("s", 1, true,
            new AnimationTrack("nobody/here", TrackProperty.LocalRotation, new[] { Keyframe.Number(0, 90) }),
            new AnimationTrack("", TrackProperty.LocalRotation, new[] { Keyframe.Number(0, 0), Keyframe.Number(1, 100) })));
        var (rt, _, e) = Actor(def);
        Frames(rt, 5);
        // Five frames put the state at 4 * Dt = 0.25 s, a quarter of the way from 0 to 100. The
        // missing target comes first in the clip and must not stop this track.
        Assert.Equal(25f, e.Transform.LocalRotation, 3);
        // The bad track is met again on each of the five frames, so a single entry shows that the
        // warning is not repeated.
        var warnings = rt.Log.Entries.Where(m => m.Message.Contains("nobody/here")).ToList();
        Assert.Single(warnings);
    }

    /// <summary>
    /// The tracks are wrapped in functions because their constructor throws. Built directly, they
    /// would fail while the test data is read and not inside the assertion.
    /// </summary>
    public static TheoryData<string, Func<AnimationTrack>> BadTracks => new()
    {
        { "no keys", () => new AnimationTrack("", TrackProperty.LocalRotation, Array.Empty<Keyframe>()) },
        { "comes before", () => new AnimationTrack("a", TrackProperty.LocalRotation, new[] { Keyframe.Number(1, 0), Keyframe.Number(0.5f, 1) }) },
        { "no sprite", () => new AnimationTrack("", TrackProperty.SpriteFrame, new[] { Keyframe.Number(0, 0) }) },
    };

    [Theory]
    [MemberData(nameof(BadTracks))]
    public void Malformed_tracks_are_refused_with_a_message(string expectedText, Func<AnimationTrack> make)
    {
        // Throws accepts this exact exception type only, so a derived one such as
        // ArgumentNullException would fail the test.
        var ex = Assert.Throws<ArgumentException>(make);
        Assert.Contains(expectedText, ex.Message);
    }

    [Fact]
    public void Steady_animation_allocates_nothing()
    {
        var (rt, anim, _) = Actor(Hero());
        anim.SetBool("Grounded", true);
        // These updates enter run and get one-time costs out of the way before measuring starts.
        // Update is called directly so that the rest of a frame's work is not counted.
        for (int i = 0; i < 5; i++) { anim.SetFloat("Speed", 3); rt.Animation.Update(Dt); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Alternates between 3 and 4, both above the run threshold, so setting a parameter is
            // measured too without causing a change of state.
            anim.SetFloat("Speed", 3 + i % 2);
            rt.Animation.Update(Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("run", anim.CurrentState);
    }
}

public class ParticleEmitterTests
{
    /// <summary>
    /// The setup runs while the scene is being built, so its values are in place before the first
    /// frame. The seed goes to the runtime, which makes a burst repeatable.
    /// </summary>
    private static (SceneRuntime rt, ParticleEmitter emitter) Emitter(int seed, Action<ParticleEmitter> setup)
    {
        ParticleEmitter? emitter = null;
        var rt = new SceneRuntime(new RuntimeOptions { Seed = seed }) { RethrowComponentErrors = true };
        rt.Scenes.Add("t", s =>
        {
            var e = s.CreateEntity("bubbles");
            // Placed off the origin so that particles starting at the emitter can be told from
            // particles starting at zero.
            e.Transform.Position = new Vector3(3, 4, 0);
            emitter = e.AddComponent<ParticleEmitter>();
            setup(emitter);
        });
        rt.Scenes.LoadNow(0);
        rt.RunFrame(1 / 60f);
        return (rt, emitter!);
    }

    [Fact]
    public void A_start_plays_one_burst_that_lives_its_lifetime()
    {
        var (rt, em) = Emitter(1, e => { e.Count = 8; e.Lifetime = 0.5f; });
        Assert.False(em.IsPlaying);
        // The burst exists as soon as the call returns, before another frame runs.
        em.Start();
        Assert.Equal(8, em.LiveCount);
        foreach (var p in em.Particles) Assert.Equal(new Vector2(3, 4), p.Position);
        // Twenty frames are 0.33 s, inside the 0.5 s lifetime. The fifteen after them bring it to
        // 0.58 s, when the whole burst must be gone.
        for (int i = 0; i < 20; i++) rt.RunFrame(1 / 60f);
        Assert.True(em.IsPlaying);
        for (int i = 0; i < 15; i++) rt.RunFrame(1 / 60f);
        Assert.False(em.IsPlaying);
        Assert.Equal(0, em.Particles.Length);
    }

    [Fact]
    public void Particles_fly_inside_the_cone_fall_with_gravity_and_fade()
    {
        var (rt, em) = Emitter(3, e =>
        {
            // With direction 90 and no spread the velocity points straight along +Y, so X is 0 and
            // Y equals the speed drawn between 2 and 4.
            e.Count = 20; e.Direction = 90; e.Spread = 0; e.SpeedMin = 2; e.SpeedMax = 4;
            e.Gravity = new Vector2(0, 2); e.Lifetime = 1; e.StartColor = Color.White; e.EndColor = Color.Black;
        });
        em.Play();
        foreach (var p in em.Particles)
        {
            Assert.Equal(0, p.Velocity.X, 4);
            Assert.InRange(p.Velocity.Y, 2, 4);
        }
        // No particle dies before 1 s, so index 0 is taken to be the same particle before and
        // after the half second below.
        var startVy = em.Particles[0].Velocity.Y;
        for (int i = 0; i < 8; i++) rt.RunFrame(0.0625f); // half the lifetime
        var q = em.Particles[0];
        // Gravity here is +2 on Y, so 0.5 s adds 1. The colour is halfway from 255 to 0, about
        // 127.5, with some room for rounding.
        Assert.Equal(startVy + 1, q.Velocity.Y, 3);
        Assert.InRange(q.Color.R, 126, 129);
        Assert.True(em.Bounds.Contains(q.Position));
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst()
    {
        // Each call builds its own runtime, so equal results come from the seed alone. Velocities
        // are flattened to floats so that the arrays compare by value.
        float[] Burst(int seed)
        {
            var (_, em) = Emitter(seed, e => e.Count = 6);
            em.Play();
            return em.Particles.ToArray().SelectMany(p => new[] { p.Velocity.X, p.Velocity.Y }).ToArray();
        }
        Assert.Equal(Burst(7), Burst(7));
        Assert.NotEqual(Burst(7), Burst(8));
    }
}

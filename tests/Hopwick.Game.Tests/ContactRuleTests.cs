/*
 * Checks what a touch between the player and a named entity does to points, coins, clips, life,
 * velocity and saved progress. A Stage starts a level fixture and lets the test place its entities
 * through a callback during that start. Some tests then set the player's state with Pose and call
 * Touch directly, which judges one contact in isolation; others give the body a velocity and run
 * frames, so that the contact comes out of the simulation. Results are read from the player
 * behaviour, the recorded audio history and the touched entity. Pose belongs right before Touch,
 * since frames run in between could change what it set.
 */
using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Game.Objects;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class ContactRuleTests
{
    /// <summary>The level fixture with the clips it plays recorded; the player floats at (0, 1).</summary>
    private sealed class Stage
    {
        public Stage(Action<Stage>? place = null)
        {
            // The callback needs _place, which is assigned only after this constructor call
            // returns, so it relies on the fixture invoking it from Start. Invoked any earlier, it
            // would find _place null and the ?. would skip the placing without an error.
            Level = new LevelFixture(extra: f =>
            {
                f.Runtime.Audio.KeepHistory = true;
                _place?.Invoke(this);
            });
            _place = place;
            Level.Start();
            // Clips played while the level starts are dropped here, so Clips() reports only what
            // the test itself causes.
            Runtime.Audio.ClearHistory();
        }

        private readonly Action<Stage>? _place;
        public LevelFixture Level { get; }
        public SceneRuntime Runtime => Level.Runtime;
        public PlayerBehaviour Rules => Level.Behaviour;

        /// <summary>
        /// Builds the entity from the template of that name, or as a bare entity when there is
        /// none, so a test can also use names that no template has. The name is then set explicitly
        /// because the rules go by the exact text, and the position is set again because a bare
        /// entity was created without one.
        /// </summary>
        public Entity Add(string name, Vector2 at)
        {
            var e = Templates.TryGet(name, out var t) ? Runtime.Instantiate(t, new Vector3(at, 0f)) : Runtime.CreateEntity(name);
            e.Name = name;
            e.Transform.Position = new Vector3(at, 0f);
            return e;
        }

        /// <summary>
        /// Gives the names of one-shot clips in the order they were played. Other audio commands,
        /// and commands without a clip, are left out, so an empty list means that no one-shot
        /// sounded.
        /// </summary>
        public List<string> Clips()
        {
            var names = new List<string>();
            foreach (var c in Runtime.Audio.History)
                if (c.Kind == AudioCommandKind.PlayOnce && c.Clip != null) names.Add(c.Clip.Name);
            return names;
        }

        /// <summary>Sets the state a rule reads, as of the touch: on the ground or not, and the vertical speed.</summary>
        public void Pose(bool grounded, float vy)
        {
            Level.Controller.grounded = grounded;
            // The small sideways speed is there to be noticed: a bounce should replace only the
            // vertical part, and the mushroom test checks that 0.5 survives.
            Level.Body.Velocity = new Vector2(0.5f, vy);
        }

        /// <summary>
        /// Returns the first match in the active scene, or null. Destroyed entities are skipped,
        /// but inactive ones still count as found.
        /// </summary>
        public Entity? Named(string name)
        {
            foreach (var e in Runtime.Scenes.Active.Entities)
                if (e.Name == name && !e.IsDestroyed) return e;
            return null;
        }
    }

    /// <summary>
    /// Kept means still active, Inactive means switched off but not destroyed, and Replaced means
    /// destroyed with an "Empty_block(Clone)" standing at the same position. The two checks on
    /// IsDestroyed and ActiveInHierarchy tell the three apart.
    /// </summary>
    public enum After { Kept, Inactive, Replaced }

    /// <summary>
    /// Rows for one name differ in a single condition where possible, so they bracket its limits.
    /// For the coin bonus block, a height of 0.6 with no vertical speed scores while 0.45 does not
    /// even when rising at 4, so the limit lies between those heights; a speed of 0 passes and -1
    /// fails. A null clip means that no one-shot may sound at all. The names are case-sensitive and
    /// matched whole: "coin" and "Empty_block(Clone)" do nothing, although "Coin" and "Empty_block"
    /// have rules.
    /// </summary>
    public static TheoryData<string, bool, float, float, int, int, string?, bool, After> Rules => new()
    {
        // name, grounded, player's vy, the entity's height above the feet, points, coins, clip, dies, the entity after
        { "Coin", true, 0f, 0f, 100, 1, "coin", false, After.Inactive },
        { "item_life(Clone)", true, 0f, 0f, 100, 0, null, false, After.Inactive },
        { "item_fire(Clone)", false, -3f, 0f, 100, 0, null, false, After.Inactive },
        { "Block_Breakable_Coin", false, 4f, 2f, 150, 1, "coin", false, After.Replaced },
        { "Block_Breakable_Coin", false, 0f, 0.6f, 150, 1, "coin", false, After.Replaced },   // level at the top of the jump
        { "Block_Breakable_Coin", false, -1f, 2f, 0, 0, null, false, After.Kept },            // falling
        { "Block_Breakable_Coin", false, 4f, 0.45f, 0, 0, null, false, After.Kept },          // not above enough
        { "Block_Breakable_Coin", true, 4f, 2f, 0, 0, null, false, After.Kept },              // on the ground
        { "Block_Breakable_Fire", false, 4f, 2f, 150, 0, "coin", false, After.Replaced },
        { "Block_Breakable_HP", false, 4f, 2f, 150, 0, "coin", false, After.Replaced },
        { "Block_Breakable_Empty", false, 4f, 2f, 0, 0, "bump", false, After.Replaced },
        { "Block_Breakable_Empty", false, -4f, 2f, 0, 0, null, false, After.Kept },
        { "Empty_block", true, 0f, -1f, 0, 0, "bump", false, After.Kept },
        { "Top", false, -4f, -0.2f, 200, 0, "stomp", false, After.Kept },
        { "Buitre", false, 2f, -0.2f, 200, 0, "stomp", false, After.Kept },
        { "Top", true, 0f, 0f, 0, 0, null, false, After.Kept },
        { "Shell", true, 0f, 0f, 100, 0, null, false, After.Kept },
        { "Bottom", true, 0f, 0f, 0, 0, null, true, After.Kept },
        { "Bottom", false, -4f, 0f, 0, 0, null, false, After.Kept },
        { "BottomBuitre", false, 3f, 0f, 0, 0, null, true, After.Kept },
        { "rock", true, 0f, 0f, 0, 0, null, true, After.Kept },
        { "Carnivorous plant", false, 0f, 0f, 0, 0, null, true, After.Kept },
        { "axe", true, 0f, 1f, 0, 0, null, true, After.Kept },
        { "TurtleSpikes", false, -5f, -0.5f, 0, 0, null, true, After.Kept },
        { "spikes", false, -5f, 0f, 0, 0, null, true, After.Kept },
        { "Missile_Dangerous", true, 0f, 0f, 0, 0, null, true, After.Kept },
        // Names without a rule, and near misses of real names.
        { "coin", true, 0f, 0f, 0, 0, null, false, After.Kept },
        { "Spikes", true, 0f, 0f, 0, 0, null, false, After.Kept },
        { "item_fire", true, 0f, 0f, 0, 0, null, false, After.Kept },
        { "Empty_block(Clone)", false, 4f, 2f, 0, 0, null, false, After.Kept },
        { "", true, 0f, 0f, 0, 0, null, false, After.Kept },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_name_applies_its_rule_when_its_condition_holds(string name, bool grounded, float vy, float above,
        int points, int coins, string? clip, bool dies, After after)
    {
        // The placing callback fills this variable while the Stage constructor runs, so it is set
        // by the time Touch uses it. The other tests that capture an entity this way depend on the
        // same order.
        Entity other = null!;
        var s = new Stage(st =>
        {
            // Only the touch below counts: the player's own shape meets nothing.
            st.Level.Player.GetComponent<BoxCollider>()!.Enabled = false;
            // The player stands at y 1, so a height of 0.6 puts the entity at y 1.6.
            other = st.Add(name, new Vector2(0.2f, 1f + above));
        });
        var pb = s.Rules;
        // The row's points and coins are compared as differences from these values, so whatever
        // the level starts with does not matter.
        int points0 = pb.points, coins0 = pb.coins;
        s.Pose(grounded, vy);

        pb.Touch(other);

        Assert.Equal((points, coins), (pb.points - points0, pb.coins - coins0));
        // The whole list is compared, so a second clip or a repeated one fails as well as a
        // missing one.
        Assert.Equal(clip == null ? new List<string>() : new List<string> { clip }, s.Clips());
        Assert.Equal(!dies, pb.alive);
        Assert.Equal(after == After.Replaced, other.IsDestroyed);
        Assert.Equal(after == After.Kept, other.ActiveInHierarchy);
        if (after == After.Replaced)
        {
            var spent = s.Named("Empty_block(Clone)");
            Assert.NotNull(spent);
            Assert.Equal(other.Transform.Position, spent!.Transform.Position);
        }
        // Every counter change shows at once.
        Assert.Equal(PlayerBehaviour.FormatPoints(pb.points), pb.pointsText!.Text);
        Assert.Equal(PlayerBehaviour.FormatCoins(pb.coins), pb.coinText!.Text);
    }

    /// <summary>
    /// The block is placed away from the player and touched by a direct call. With the block at y
    /// 4, the fire item should come to rest at 4.75 and the life item at 5.5.
    /// </summary>
    [Theory]
    [InlineData("Block_Breakable_Fire", "item_fire(Clone)", 0.75f)]
    [InlineData("Block_Breakable_HP", "item_life(Clone)", 1.5f)]
    public void A_bonus_block_releases_its_item_above_it(string block, string item, float height)
    {
        Entity other = null!;
        var s = new Stage(st => other = st.Add(block, new Vector2(3f, 4f)));
        s.Pose(false, 3f);
        s.Rules.Touch(other);
        var released = s.Named(item);
        Assert.NotNull(released);
        // It rises out of the block to its release point, then slides along.
        var motion = released!.GetComponent<ItemMotion>()!;
        s.Level.Frames(2);
        Assert.True(released.Transform.Position.Y < 4f + height);
        // The wait is capped at 60 frames, so an item that does not reach its sliding state fails
        // the next check instead of hanging the run.
        for (int i = 0; i < 60 && !motion.Sliding; i++) s.Level.Frames(1);
        Assert.True(motion.Sliding);
        Assert.Equal(4f + height, released.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Guards the link between rules and content, which is held together only by strings: a rule
    /// whose name no entity carries could not fire, and nothing else would report it. Adding a
    /// constant to ContactNames therefore requires a template that yields that name.
    /// </summary>
    [Fact]
    public void Every_name_the_rules_answer_is_one_a_template_gives_its_entity_or_an_area()
    {
        var rt = new SceneRuntime();
        Content.ContentLoader.Load(rt);
        var names = new HashSet<string>();
        // Walks the whole hierarchy, because some rules answer to child entities, such as the
        // "Top" of a mushroom or the "Shell" of a turtle.
        void Collect(Entity e) { names.Add(e.Name); foreach (var c in e.Transform.Children) Collect(c.Entity); }
        // The missile is not placed by maps: its cannon fires copies of it.
        foreach (var template in Templates.Names.Select(Templates.Get).Append(HazardTemplates.MissileTemplate))
        {
            Collect(rt.Instantiate(template, Vector3.Zero));
            names.Add(template.Name); // a placed object carries its template's name
        }

        // Reads the public constants by reflection, so a new rule name is covered without touching
        // this test. CopySuffix is excluded because it is a name ending, not a name. The cast
        // expects the constants to be strings.
        var ruleNames = typeof(Frame.ContactNames).GetFields()
            .Where(f => f.IsLiteral && f.Name != nameof(Frame.ContactNames.CopySuffix))
            .Select(f => (string)f.GetRawConstantValue()!);
        Assert.All(ruleNames, n => Assert.Contains(n, names));
    }

    [Fact]
    public void The_fire_item_gives_twenty_shots_and_the_fire_control_at_once()
    {
        Entity other = null!;
        var s = new Stage(st => other = st.Add("item_fire(Clone)", new Vector2(0f, 1f)));
        // Checked before the touch, so that the final check proves the touch itself enabled the
        // button. No frame runs in between, which is what "at once" means here.
        Assert.False(s.Rules.fireButton!.Interactable);
        s.Rules.Touch(other);
        Assert.Equal(20, s.Level.Controller.municionTotal);
        Assert.True(s.Level.Controller.fireable);
        Assert.True(s.Rules.fireButton.Interactable);
    }

    [Fact]
    public void Rising_into_a_coin_bonus_block_scores_and_replaces_it_and_landing_on_it_does_nothing()
    {
        Entity block = null!;
        var s = new Stage(st => block = st.Add("Block_Breakable_Coin", new Vector2(0f, 3.5f)));
        var pb = s.Rules;
        // The contact comes from movement here. At 8 units a second, half a second covers up to 4
        // units, enough for the gap between y 1 and the block at 3.5.
        s.Level.Body.Velocity = new Vector2(0f, 8f);
        s.Level.Seconds(0.5f);
        Assert.True(block.IsDestroyed);
        Assert.Equal((150, 1), (pb.points, pb.coins));
        Assert.NotNull(s.Named("Empty_block(Clone)"));

        Entity above = null!;
        // A fresh stage starts again from zero points, so the final pair can be compared with (0,
        // 0) directly.
        var t = new Stage(st => above = st.Add("Block_Breakable_Coin", new Vector2(0f, 3.5f)));
        // Starts above the block and falls at the same speed, so only the direction of the contact
        // differs from the first half.
        t.Level.MovePlayer(0f, 5f);
        t.Level.Body.Velocity = new Vector2(0f, -8f);
        t.Level.Seconds(0.5f);
        Assert.False(above.IsDestroyed);
        Assert.Equal((0, 0), (t.Rules.points, t.Rules.coins));
    }

    [Fact]
    public void A_coin_block_hit_twice_from_below_gives_one_coin_then_only_bumps()
    {
        Entity block = null!;
        var s = new Stage(st => block = st.Add("Coin_Block", new Vector2(0f, 3.5f)));
        var pb = s.Rules;
        var animator = block.GetComponent<AnimationController>()!;
        for (int hit = 0; hit < 2; hit++)
        {
            // Puts the player back at the starting point, so the second hit repeats the first
            // exactly and any difference comes from the block's own state.
            s.Level.MovePlayer(0f, 1f);
            s.Level.Body.Velocity = new Vector2(0f, 8f);
            s.Level.Seconds(0.5f);
        }
        Assert.Equal((1, 100), (pb.coins, pb.points));
        Assert.Equal(new List<string> { "coin", "bump" }, s.Clips());
        // The first hit plays the coin state and the second only the plain one. Unlike the
        // breakable blocks, this block stays in place and remembers through its "Done" flag that
        // it is spent.
        Assert.Equal(new List<string> { "Coin_Block_Hit", "Block_Hit" }, animator.PlayedStates);
        Assert.True(animator.GetBool("Done"));
        Assert.False(block.IsDestroyed);
    }

    [Fact]
    public void A_coin_touched_by_both_of_the_players_shapes_counts_once()
    {
        var s = new Stage(st =>
        {
            // A second shape on the same entity means that one coin can be met twice at the same
            // moment. Without a guard against that, the result would be 2 coins and 200 points.
            st.Level.Player.AddComponent<CircleCollider>().Radius = 0.375f;
            st.Add("Coin", new Vector2(0f, 1f));
        });
        s.Level.Frames(3);
        Assert.Equal((1, 100), (s.Rules.coins, s.Rules.points));
    }

    /// <summary>
    /// The three results in a row are separate moves from the same starting code, not a chain. Read
    /// as a chain across rows, 0 goes to 4 with star 2, to 2 with star 1 and to 3 with star 3;
    /// taking star 3, star 1 and star 2 instead goes 6, 7, 3 and ends at the same code. Collecting
    /// a star already held leaves the code alone, and the codes 8 and -1 do not move.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4, 6)]
    [InlineData(1, 1, 2, 7)]
    [InlineData(2, 2, 2, 3)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(4, 2, 4, 5)]
    [InlineData(5, 3, 5, 5)]
    [InlineData(6, 7, 5, 6)]
    [InlineData(7, 7, 3, 7)]
    [InlineData(8, 8, 8, 8)]
    [InlineData(-1, -1, -1, -1)]
    public void Stars_move_the_code_through_its_table(int before, int afterStar1, int afterStar2, int afterStar3)
    {
        int[] expected = { afterStar1, afterStar2, afterStar3 };
        for (int star = 1; star <= 3; star++)
        {
            Entity other = null!;
            var s = new Stage(st => other = st.Add("Star" + star, new Vector2(5f, 5f)));
            var pb = s.Rules;
            // Written straight into the field, so the star images are not refreshed until Touch
            // runs. The image check below thus covers all three slots being redrawn, not just the
            // one collected.
            pb.stars = before;
            pb.Touch(other);
            Assert.Equal(expected[star - 1], pb.stars);
            // Held already or not, the star scores, sounds and goes.
            Assert.Equal(1000, pb.points);
            Assert.Equal(new List<string> { "star" }, s.Clips());
            Assert.False(other.ActiveInHierarchy);
            // The images are checked only when the starting code is valid, since the others have
            // no defined set of held stars to show.
            if (StarCode.IsValid(before))
                for (int k = 1; k <= 3; k++)
                    Assert.Same(StarCode.Has(pb.stars, k) ? LevelFixture.On : LevelFixture.Off, pb.starImage[k - 1].Sprite);
        }
    }

    [Fact]
    public void Landing_on_a_mushroom_in_the_air_stomps_it_and_walking_into_it_on_the_ground_does_not()
    {
        Entity mushroom = null!;
        var s = new Stage(st => mushroom = st.Add("Mushroom", new Vector2(4f, 0.45f)));
        var top = mushroom.FindChild("Top")!;
        // The grounded touch comes first because a stomp ends the mushroom's life. The later total
        // of 200 also shows that this first touch scored nothing.
        s.Pose(true, 0f);
        s.Rules.Touch(top);
        Assert.True(mushroom.GetComponent<IA>()!.alive);

        s.Pose(false, -6f);
        s.Rules.Touch(top);
        Assert.Equal(200, s.Rules.points);
        Assert.Equal(PlayerBehaviour.StompBounce, s.Level.Body.Velocity.Y, 3);
        Assert.Equal(0.5f, s.Level.Body.Velocity.X, 3);
        Assert.False(mushroom.GetComponent<IA>()!.alive);
        // The mushroom stops being alive in the touch itself, while its entity only has to be gone
        // after this delay.
        s.Level.Seconds(1.2f);
        Assert.False(mushroom.ActiveInHierarchy);
    }

    [Fact]
    public void A_moving_shell_kills_the_grounded_player_and_the_points_are_saved_by_the_death()
    {
        Entity turtle = null!;
        var s = new Stage(st => turtle = st.Add("Green_Turtle", new Vector2(8f, 0.45f)));
        var body = turtle.GetComponent<RigidBody>()!;
        var shellBody = turtle.FindChild("Turtle_Body")!;
        var pb = s.Rules;

        // At rest, or touched in the air: harmless.
        body.Velocity = Vector2.Zero;
        s.Pose(true, 0f);
        pb.Touch(shellBody);
        body.Velocity = new Vector2(-7f, 0f);
        s.Pose(false, 2f);
        pb.Touch(shellBody);
        Assert.True(pb.alive);

        s.Pose(true, 0f);
        pb.Touch(shellBody);
        Assert.Equal(150, pb.points);
        Assert.False(pb.alive);
        // The saved value already includes the 150 points, so the rule has to score before the
        // death stores the total. In the opposite order the last points would be lost.
        Assert.Equal(150, Frame.SaveKeys.Points.Get(s.Runtime));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shell_is_stomped_on_the_ground_or_in_the_air(bool grounded)
    {
        Entity turtle = null!;
        var s = new Stage(st => turtle = st.Add("Green_Turtle", new Vector2(8f, 0.45f)));
        var ia = turtle.GetComponent<IA>()!;
        // Set to a non-zero value first, so that reading 0 afterwards shows the touch reset it.
        ia.counter = 1;
        s.Pose(grounded, grounded ? 0f : -3f);
        s.Rules.Touch(turtle.FindChild("Shell")!);
        Assert.Equal(100, s.Rules.points);
        Assert.Equal(PlayerBehaviour.StompBounce, s.Level.Body.Velocity.Y, 3);
        Assert.Equal((0, -7f), (ia.counter, ia.speed));
        Assert.Empty(s.Clips());
    }

    [Fact]
    public void Landing_on_a_missile_bounces_ten_and_drops_it_out_of_the_level_within_a_short_while()
    {
        Entity missile = null!;
        var s = new Stage(st =>
        {
            missile = st.Runtime.Instantiate(HazardTemplates.MissileTemplate, new Vector3(6f, 3f, 0f));
            // The copy is activated explicitly, so the later check that it is inactive can only
            // pass if the stomp took it out.
            missile.SetActive(true);
        });
        missile.GetComponent<RigidBody>()!.Velocity = new Vector2(-7.5f, 0f);
        s.Level.Frames(2);
        s.Pose(false, -5f);
        s.Rules.Touch(missile);
        Assert.Equal(PlayerBehaviour.MissileBounce, s.Level.Body.Velocity.Y, 3);
        Assert.Equal(0, s.Rules.points);
        s.Level.Seconds(0.8f);
        Assert.False(missile.ActiveInHierarchy);
    }

    [Fact]
    public void The_mast_freezes_the_player_across_lowers_its_flag_and_completes_the_level()
    {
        Entity mast = null!;
        var s = new Stage(st => mast = st.Add("Mast", new Vector2(0.3f, 0f)));
        s.Rules.Touch(mast);
        // The comparison is exact: sideways movement and rotation are locked while vertical
        // movement stays free, so the player can still come down the mast.
        Assert.Equal(BodyConstraints.FreezeX | BodyConstraints.FreezeRotation, s.Level.Body.Constraints);
        var player = s.Level.Player.GetComponent<AnimationController>()!;
        Assert.True(player.GetBool("Finished"));
        Assert.Contains("Flag_Down", player.PlayedStates);
        Assert.Equal("Bajar", mast.GetComponent<AnimationController>()!.CurrentState);
        Assert.Equal(2, Frame.SaveKeys.Level.Get(s.Runtime)); // level 1 cleared unlocks level 2
    }
}

/*
 * Drives the player's rules in a headless runtime, one fixed physics step per frame. LevelFixture
 * registers the scenes, rebuilds the level whenever it is loaded and exposes the entities and
 * components of the latest build. The player reads stored values in the first frame, so a test
 * writes them after constructing the fixture and before Start, which is what Stored does. The
 * tests then change fields or send input, run frames, and assert on fields, labels, audio commands
 * and saved keys. A death reloads the level and replaces the fixture's objects, so a behaviour
 * captured earlier belongs to the old build.
 */
using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// A level scene (index <c>level + 1</c> after the menu and the map) with a camera playing music, the player
/// (no gravity, so tests place him), three star pickups and the HUD attached. A death reloads it.
/// </summary>
internal sealed class LevelFixture
{
    public static readonly Sprite Off = new("ui_star_off", "t", 0, 0, 32, 32);
    public static readonly Sprite On = new("ui_star_on", "t", 0, 0, 32, 32);
    public static readonly Sprite Pickup = new("star_spin_0", "t", 0, 0, 16, 16);
    public static readonly SoundClip Music = new("music_world1", 30f);

    /// <summary>
    /// Runs inside every build, before the HUD is attached, so a test can add entities such as a
    /// mast that come back after a reload.
    /// </summary>
    private readonly Action<LevelFixture>? _extra;

    /// <summary>
    /// Only registers scenes. Nothing is built until Start, which leaves room to write stored
    /// values on Runtime first. The two callbacks are kept for later builds: configure gets the
    /// finished behaviour, extra gets the half-built fixture.
    /// </summary>
    public LevelFixture(int level = 1, bool android = false, bool musicOn = true,
        Action<PlayerBehaviour>? configure = null, Action<LevelFixture>? extra = null, IAnalyticsService? analytics = null)
    {
        _extra = extra;
        Runtime = new SceneRuntime(new RuntimeOptions { Device = new DesktopDeviceServices("en", android ? "android" : "desktop"), Analytics = analytics })
        {
            RethrowComponentErrors = true,
        };
        // Scene indices follow the order of these calls: the menu takes 0 and the map 1, so level
        // 1 gets 2. Start relies on this when it loads Level + 1.
        Runtime.Scenes.Add("menu", _ => { });
        Runtime.Scenes.Add("map", _ => { });
        // Lower levels are registered too, so that the requested one lands on its index: level 3
        // becomes scene 4. They share one builder, and only the scene name and index tell them
        // apart.
        for (int n = 1; n <= level; n++)
            Runtime.Scenes.Add("level" + n, _ => BuildLevel(musicOn, configure));
        Level = level;
    }

    public SceneRuntime Runtime { get; }
    public int Level { get; }
    /// <summary>
    /// This and the component properties below are null until Start and are reassigned by each
    /// build. Read them again after a reload instead of keeping a copy.
    /// </summary>
    public Entity Player { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public SpeedController Controller { get; private set; } = null!;
    public AudioSource Audio { get; private set; } = null!;
    public PlayerBehaviour Behaviour { get; private set; } = null!;
    /// <summary>
    /// The same list is cleared and refilled on each build. Entry k - 1 is the renderer of star k.
    /// </summary>
    public List<SpriteRenderer> Pickups { get; } = new();
    /// <summary>
    /// Counts builds: 1 after Start, 2 once a death has reloaded the level.
    /// </summary>
    public int Loads { get; private set; }

    /// <summary>Loads the level and runs its first frame, where the player starts up.</summary>
    public LevelFixture Start()
    {
        Runtime.Scenes.LoadNow(Level + 1);
        Frames(1);
        return this;
    }

    public void Frames(int n)
    {
        // A frame advances time by exactly one physics step. Passes counts 20 frames for 0.4 s,
        // which holds for a step of 0.02 s and must change with it.
        for (int i = 0; i < n; i++) Runtime.RunFrame(GameTime.PhysicsStep);
    }

    /// <summary>Runs whole passes of the 0.4 s check.</summary>
    public void Passes(int n) => Frames(20 * n);

    /// <summary>
    /// Rounds to the nearest frame, because the float division can land just under a whole number
    /// and a plain cast would lose a frame. With a 0.02 s step, 1.9 s is 95 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / GameTime.PhysicsStep));

    public void MovePlayer(float x, float y) => Player.Transform.Teleport(new Vector3(x, y, 0f));

    /// <summary>
    /// Runs on every load, including the reload after death. The order matters: the stars and extra
    /// entities exist before Hud.Attach, and configure comes last because it needs the behaviour
    /// that Attach returns. All of it happens before the level's first frame, so configured values
    /// are in place when the player starts.
    /// </summary>
    private void BuildLevel(bool musicOn, Action<PlayerBehaviour>? configure)
    {
        Loads++;
        Pickups.Clear();
        var rt = Runtime;
        var camera = rt.CreateEntity("Main Camera");
        Audio = camera.AddComponent<AudioSource>();
        Audio.Clip = Music;
        Audio.Loop = true;
        // With music off the source still has its clip but is not playing, which lets the pause
        // tests tell silent music from paused music.
        if (musicOn) Audio.PlayWhenCreated = true;

        var e = rt.CreateEntity("Player");
        e.Tag = "Player";
        e.Layer = 9;
        e.Transform.Position = new Vector3(0f, 1f, 0f);
        Body = e.AddComponent<RigidBody>();
        Body.GravityScale = 0f;
        Body.Constraints = BodyConstraints.FreezeRotation;
        e.AddComponent<BoxCollider>().Size = new Vector2(0.75f, 0.9f);
        e.AddComponent<AnimationController>();
        Controller = e.AddComponent<SpeedController>();
        Controller.Player = Body;
        var keys = e.AddComponent<DesktopControls>();
        Player = e;

        for (int k = 1; k <= 3; k++)
        {
            var star = rt.CreateEntity("Star" + k);
            star.Transform.Position = new Vector3(10f * k, 2f, 0f);
            var r = star.AddComponent<SpriteRenderer>();
            r.Sprite = Pickup;
            Pickups.Add(r);
        }
        _extra?.Invoke(this);

        Behaviour = Hud.Attach(e, camera, rt);
        LevelScene.GiveHitTemplates(Behaviour);
        // The keyboard's pause keys, wired as the level scene wires them.
        var rules = Behaviour;
        // The handler captures this build's behaviour through the local. Going through the
        // property would reach whichever behaviour the latest build assigned.
        keys.PauseRequested += () => rules.Pause(0);
        // Index 0 is the empty star and index 1 the collected one. The star tests compare against
        // these two instances by reference.
        Behaviour.starSprite = new List<Sprite> { Off, On };
        configure?.Invoke(Behaviour);
    }
}

public class PlayerBehaviourTests
{
    /// <summary>
    /// Writes the stored values between construction and Start. Written later, they would miss the
    /// first frame, in which the player loads them.
    /// </summary>
    private static LevelFixture Stored(Action<SceneRuntime> store, Action<PlayerBehaviour>? configure = null, int level = 1)
    {
        var f = new LevelFixture(level, configure: configure);
        store(f.Runtime);
        return f.Start();
    }

    [Fact]
    public void Start_loads_the_counters_and_shows_them()
    {
        var f = Stored(rt =>
        {
            SaveKeys.Points.Set(rt, 1250);
            SaveKeys.Money.Set(rt, 7);
            SaveKeys.Gems.Set(rt, 3);
            SaveKeys.Stars(3).Set(rt, 5);
            // A different value under another level's key: reading the wrong key would give 1
            // instead of 5.
            SaveKeys.Stars(2).Set(rt, 1);
        }, level: 3);
        var pb = f.Behaviour;
        Assert.Equal((1250, 7, 3, 5), (pb.points, pb.coins, pb.gems, pb.stars));
        // The gem count is shown in lifesText, with an x in front.
        Assert.Equal(("07", "x03", "00001250"), (pb.coinText!.Text, pb.lifesText!.Text, pb.pointsText!.Text));
        Assert.InRange(pb.showAdChance, 0, 3);
        Assert.Equal(1, pb.backup);
        Assert.True(pb.alive);
    }

    /// <summary>
    /// Zero and negative ammunition are kept as stored but leave both the controller's fire flag
    /// and the button disabled. The first enabling value is 1.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-4, false)]
    [InlineData(1, true)]
    [InlineData(25, true)]
    public void Stored_ammunition_enables_the_fire_control(int fire, bool enabled)
    {
        var f = Stored(rt => SaveKeys.Fire.Set(rt, fire));
        Assert.Equal(fire, f.Controller.municionTotal);
        Assert.Equal(enabled, f.Controller.fireable);
        Assert.Equal(enabled, f.Behaviour.fireButton!.Interactable);
    }

    /// <summary>
    /// Two digits for coins and gems and eight for points are minimum widths: longer numbers are
    /// shown whole. The minus sign is not counted, so -5 becomes -05. The int limits guard against
    /// an overflow while formatting the sign.
    /// </summary>
    [Theory]
    [InlineData(7, "07", "x07", "00000007")]
    [InlineData(123, "123", "x123", "00000123")]
    [InlineData(0, "00", "x00", "00000000")]
    [InlineData(-5, "-05", "x-05", "-00000005")]
    [InlineData(int.MaxValue, "2147483647", "x2147483647", "2147483647")]
    [InlineData(int.MinValue, "-2147483648", "x-2147483648", "-2147483648")]
    public void Counters_show_as_stored(int value, string coins, string gems, string points)
    {
        var f = Stored(rt => { SaveKeys.Money.Set(rt, value); SaveKeys.Gems.Set(rt, value); SaveKeys.Points.Set(rt, value); });
        var pb = f.Behaviour;
        Assert.Equal((coins, gems, points), (pb.coinText!.Text, pb.lifesText!.Text, pb.pointsText!.Text));
    }

    /// <summary>
    /// Rounds to the nearest second instead of cutting off, so 399.6 shows 400 and 0.8 shows 001.
    /// The half in 1234.5 goes up to 1235, where rounding to even would give 1234. A value rounding
    /// to zero from below shows no minus sign, NaN shows as zero, and infinity stops at the largest
    /// int.
    /// </summary>
    [Theory]
    [InlineData(399.6f, "400")]
    [InlineData(7.2f, "007")]
    [InlineData(0.8f, "001")]
    [InlineData(0.4f, "000")]
    [InlineData(-0.4f, "000")]
    [InlineData(-3f, "-003")]
    [InlineData(1234.5f, "1235")]
    [InlineData(float.NaN, "000")]
    [InlineData(float.PositiveInfinity, "2147483647")]
    public void The_clock_shows_whole_seconds_with_three_digits(float seconds, string text) =>
        Assert.Equal(text, PlayerBehaviour.FormatClock(seconds));

    /// <summary>
    /// The periodic check changes only the fields, and the labels follow when UpdateText is called.
    /// After the pass the fields are 0 coins and 3 gems while the labels still read 100 and x02.
    /// </summary>
    [Fact]
    public void A_hundredth_coin_becomes_a_gem_within_one_check_and_the_label_waits_for_the_next_refresh()
    {
        var f = Stored(rt => { SaveKeys.Money.Set(rt, 99); SaveKeys.Gems.Set(rt, 2); });
        var pb = f.Behaviour;
        // Moves off the pass boundary, so the coin arrives between two checks. The 20 frames below
        // then contain exactly one check.
        f.Frames(3);
        pb.coins += 1;
        pb.UpdateText();
        Assert.Equal("100", pb.coinText!.Text);
        f.Passes(1);
        Assert.Equal((0, 3), (pb.coins, pb.gems));
        Assert.Equal(("100", "x02"), (pb.coinText.Text, pb.lifesText!.Text));
        pb.UpdateText();
        Assert.Equal(("00", "x03"), (pb.coinText.Text, pb.lifesText.Text));
    }

    /// <summary>
    /// At 100 or more the coins go to 0 and one gem is added, whatever the excess: 250 coins give
    /// one gem and no remainder. 99 is the last count left alone.
    /// </summary>
    [Theory]
    [InlineData(99, 2, 99, 2)]
    [InlineData(100, 2, 0, 3)]
    [InlineData(250, 0, 0, 1)]
    [InlineData(int.MaxValue, 5, 0, 6)]
    public void One_check_turns_a_hundred_coins_or_more_into_one_gem(int coins, int gems, int coinsAfter, int gemsAfter)
    {
        var f = Stored(rt => { SaveKeys.Money.Set(rt, coins); SaveKeys.Gems.Set(rt, gems); });
        // Loaded after the first pass, so the conversion waits for the second.
        Assert.Equal((coins, gems), (f.Behaviour.coins, f.Behaviour.gems));
        f.Passes(1);
        Assert.Equal((coinsAfter, gemsAfter), (f.Behaviour.coins, f.Behaviour.gems));
        // Further passes must not convert again, since the coins are already at 0.
        f.Passes(3);
        Assert.Equal((coinsAfter, gemsAfter), (f.Behaviour.coins, f.Behaviour.gems));
    }

    /// <summary>
    /// Each pass takes off 0.4, and death starts when the result is under 1: 1.2 becomes 0.8 and
    /// kills, while 1.6 becomes 1.2 and does not, though both show 001. The first pass, inside
    /// Start, takes nothing off, so with 0 passes the time is unchanged. A null label is not
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(400f, 1, true, "400")]
    [InlineData(400f, 3, true, "399")]
    [InlineData(1.2f, 0, true, null)]
    [InlineData(1.2f, 1, false, "001")]
    [InlineData(1.6f, 1, true, "001")]
    [InlineData(0.9f, 0, false, null)]   // already under 1 at the first pass
    public void The_clock_counts_down_each_pass_and_death_starts_once_it_is_under_one(float time, int passes, bool alive, string? label)
    {
        var f = Stored(_ => { }, pb => pb.time = time);
        f.Passes(passes);
        Assert.Equal(alive, f.Behaviour.alive);
        Assert.Equal(time - 0.4f * passes, f.Behaviour.time, 3);
        if (label != null) Assert.Equal(label, f.Behaviour.timeText!.Text);
    }

    [Fact]
    public void The_clock_stops_at_the_mast_and_never_runs_out_on_a_won_level()
    {
        // Assigned by the extra callback while the level is built, so it is usable only after
        // Start.
        Entity mast = null!;
        var f = new LevelFixture(configure: pb => pb.time = 2f, extra: lf => mast = lf.Runtime.CreateEntity("Mast")).Start();
        var pb = f.Behaviour;
        f.Passes(1);
        pb.Touch(mast);
        float at = pb.time;

        // Fifteen passes. The clock stands at 1.6 when the mast is touched, and a running clock
        // would drop under 1 after two of them.
        f.Seconds(6f);

        Assert.Equal(at, pb.time);
        Assert.True(pb.alive);
        Assert.True(pb.anim!.GetBool("Finished"));
    }

    /// <summary>
    /// The pause stops only the countdown. The same periodic check still looks at the player's
    /// height, so -5.9, just below the limit, kills while backup is 0.
    /// </summary>
    [Fact]
    public void A_pause_holds_the_clock_but_a_fall_still_kills()
    {
        var f = Stored(_ => { });
        var pb = f.Behaviour;
        f.Passes(1);
        float before = pb.time;
        pb.Pause(0);
        Assert.Equal(0, pb.backup);
        f.Seconds(10f);
        Assert.Equal(before, pb.time);
        Assert.True(pb.alive);

        f.MovePlayer(0f, -5.9f);
        f.Passes(1);
        Assert.False(pb.alive);
    }

    /// <summary>
    /// Pins the kill height between -5.79 and -5.81. Without gravity the player stays where he is
    /// put until the next pass looks at him.
    /// </summary>
    [Theory]
    [InlineData(-5.79f, true)]
    [InlineData(-5.81f, false)]
    [InlineData(-100f, false)]
    public void A_fall_below_the_level_kills_at_the_next_pass(float y, bool alive)
    {
        var f = Stored(_ => { });
        f.MovePlayer(3f, y);
        f.Passes(1);
        Assert.Equal(alive, f.Behaviour.alive);
    }

    /// <summary>
    /// The pause records in playing whether music was running, and resuming starts it only in that
    /// case. Without the record, resuming would start music in a level that had none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_toggles_the_panel_controls_sounds_and_music(bool musicOn)
    {
        var f = new LevelFixture(musicOn: musicOn).Start();
        var pb = f.Behaviour;
        // The history is read again after each toggle and must show the new commands, so this has
        // to stay a live view rather than a snapshot.
        var history = f.Runtime.Audio.History;
        Assert.Equal(musicOn, f.Audio.IsPlaying);

        pb.Pause(0);
        f.Frames(1);
        Assert.Equal(0, pb.backup);
        Assert.Equal(musicOn, pb.playing);
        Assert.False(f.Audio.IsPlaying);
        Assert.False(pb.uiControllers!.ActiveSelf);
        Assert.Equal("Open", pb.paused_anim!.CurrentState);
        Assert.True(pb.paused_anim.Entity.FindChild("Panel")!.ActiveSelf);
        Assert.Equal("pause_open", LastOneShot(history));

        f.Seconds(1f);
        pb.Pause(0);
        f.Frames(1);
        Assert.Equal(1, pb.backup);
        Assert.Equal(musicOn, f.Audio.IsPlaying);
        Assert.True(pb.uiControllers.ActiveSelf);
        Assert.Equal("Close", pb.paused_anim.CurrentState);
        Assert.False(pb.paused_anim.Entity.FindChild("Panel")!.ActiveSelf);
        Assert.Equal("pause_close", LastOneShot(history));
        int plays = 0;
        foreach (var c in history) if (c.Kind == AudioCommandKind.Play && c.Clip == LevelFixture.Music) plays++;
        // Two Play commands for the music: the start of the level and the resume. With music off
        // there is neither.
        Assert.Equal(musicOn ? 2 : 0, plays);
    }

    /// <summary>
    /// The flag is 1 while running and 0 while paused. Any other value makes Pause return without
    /// touching the flag, the music or the controls.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Pause_does_nothing_when_the_run_flag_is_neither_running_nor_paused(int flag)
    {
        var f = new LevelFixture().Start();
        f.Behaviour.backup = flag;
        f.Behaviour.Pause(0);
        Assert.Equal(flag, f.Behaviour.backup);
        Assert.True(f.Audio.IsPlaying);
        Assert.True(f.Behaviour.uiControllers!.ActiveSelf);
    }

    [Fact]
    public void The_pause_key_the_resume_control_and_the_pause_control_all_toggle()
    {
        var f = new LevelFixture().Start();
        var pb = f.Behaviour;
        // A key press is held for one frame and then released for one, so the runtime sees a
        // single complete press.
        f.Runtime.Input.SetKey(Key.Escape, true);
        f.Frames(1);
        f.Runtime.Input.SetKey(Key.Escape, false);
        f.Frames(1);
        Assert.Equal(0, pb.backup);

        var resume = pb.paused_anim!.Entity.FindChild("Resume")!.GetComponent<UIRect>()!;
        f.Runtime.Ui.Click(resume.CanvasCenter);
        f.Frames(1);
        Assert.Equal(1, pb.backup);

        var pause = f.Runtime.FindByName("PauseButton")!.GetComponent<UIRect>()!;
        f.Runtime.Ui.Click(pause.CanvasCenter);
        f.Frames(1);
        Assert.Equal(0, pb.backup);
        f.Runtime.Ui.Click(pause.CanvasCenter);
        f.Frames(1);
        Assert.Equal(1, pb.backup);
    }

    /// <summary>
    /// Covers the key, the control and a direct call in both states, so the refusal has to sit in
    /// Pause itself and not only in the input wiring.
    /// </summary>
    [Theory]
    [InlineData(false, "key")]
    [InlineData(false, "control")]
    [InlineData(false, "call")]     // as a replayed pause does
    [InlineData(true, "key")]
    [InlineData(true, "control")]
    [InlineData(true, "call")]
    public void Nothing_pauses_while_dying_or_past_the_mast_whichever_way_it_is_asked(bool atMast, string way)
    {
        Entity mast = null!;
        var f = new LevelFixture(extra: lf => mast = lf.Runtime.CreateEntity("Mast")).Start();
        var pb = f.Behaviour;
        if (atMast) pb.Touch(mast);
        else
        {
            // Below the kill height, so the pass starts the death. The few frames that follow stay
            // well inside the two seconds before the reload, so the player is still dying when the
            // pause is asked for.
            f.MovePlayer(0f, -6f);
            f.Passes(1);
            Assert.False(pb.alive);
        }
        f.Frames(1);
        Assert.False(pb.uiControllers!.ActiveSelf);

        var pause = f.Runtime.FindByName("PauseButton")!.GetComponent<UIRect>()!;
        for (int ask = 0; ask < 2; ask++) // a pause and a resume
        {
            switch (way)
            {
                case "key":
                    f.Runtime.Input.SetKey(Key.Escape, true);
                    f.Frames(1);
                    f.Runtime.Input.SetKey(Key.Escape, false);
                    break;
                case "control": f.Runtime.Ui.Click(pause.CanvasCenter); break;
                default: pb.Pause(0); break;
            }
            f.Frames(1);
            // Checked after each ask: two toggles would cancel out and leave the flag at 1 again.
            Assert.Equal(1, pb.backup);
        }
        Assert.False(pb.uiControllers.ActiveSelf);
        Assert.NotEqual("Open", pb.paused_anim!.CurrentState);
    }

    /// <summary>
    /// Searches from the newest command back and skips other kinds, so music starting or stopping
    /// after the sound does not hide it. Returns null when no one-shot was played.
    /// </summary>
    private static string? LastOneShot(IReadOnlyList<AudioCommand> history)
    {
        for (int i = history.Count - 1; i >= 0; i--)
            if (history[i].Kind == AudioCommandKind.PlayOnce) return history[i].Clip?.Name;
        return null;
    }

    // Code → stars 1, 2, 3 collected.
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, true)]
    [InlineData(4, false, true, false)]
    [InlineData(5, false, true, true)]
    [InlineData(6, false, false, true)]
    [InlineData(7, true, false, true)]
    public void The_stored_star_code_marks_the_hud_and_the_pickups(int code, bool s1, bool s2, bool s3)
    {
        // The code is a table index and not a bit mask: 2 means stars 1 and 2, 4 means star 2
        // alone, and 6 means star 3 alone.
        var f = Stored(rt => SaveKeys.Stars(1).Set(rt, code));
        var pb = f.Behaviour;
        var expected = new[] { s1, s2, s3 };
        for (int k = 0; k < 3; k++)
        {
            Assert.Same(expected[k] ? LevelFixture.On : LevelFixture.Off, pb.starImage[k].Sprite);
            // A star taken in an earlier attempt stays in the level, drawn as not yet taken.
            Assert.Same(expected[k] ? LevelFixture.Off : LevelFixture.Pickup, f.Pickups[k].Sprite);
        }

        // The same table through a later UpdateStars, as a pickup would use it.
        for (int other = 0; other < 8; other++)
        {
            pb.stars = other;
            pb.UpdateStars();
            // Going through the codes on one HUD also proves that stars are switched off: from 3
            // to 4, stars 1 and 3 must go back to the empty sprite.
            for (int k = 1; k <= 3; k++)
                Assert.Equal(StarCode.Has(other, k), pb.starImage[k - 1].Sprite == LevelFixture.On);
        }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_star_code_outside_the_table_changes_nothing(int code)
    {
        // A marker that is neither the empty nor the collected sprite, so any write to the images
        // shows, even one that draws an empty star.
        var scene = new Sprite("scene", "t", 0, 0, 1, 1);
        var f = new LevelFixture(configure: pb => { foreach (var image in pb.starImage) image.Sprite = scene; });
        SaveKeys.Stars(1).Set(f.Runtime, code);
        f.Start();
        foreach (var image in f.Behaviour.starImage) Assert.Same(scene, image.Sprite);
        foreach (var pickup in f.Pickups) Assert.Same(LevelFixture.Pickup, pickup.Sprite);
        f.Behaviour.UpdateStars();
        foreach (var image in f.Behaviour.starImage) Assert.Same(scene, image.Sprite);
        Assert.Equal(0, StarCode.Count(code));
    }

    /// <summary>
    /// The first part of the death runs inside StartRoutine, so the state and the saved values are
    /// checked without running a frame.
    /// </summary>
    [Fact]
    public void Death_saves_the_counters_plays_the_jingle_and_reloads_the_level_after_two_seconds()
    {
        var f = Stored(rt => SaveKeys.Fire.Set(rt, 2));
        var pb = f.Behaviour;
        pb.coins = 57; pb.gems = 3; pb.points = 12000;
        f.Controller.municionTotal = 22;
        f.Controller.move = 1;
        pb.StartRoutine(pb.Dead());

        Assert.False(pb.alive);
        Assert.Equal(0f, f.Controller.move);
        Assert.False(pb.uiControllers!.ActiveSelf);
        Assert.Equal("death", f.Audio.Clip!.Name);
        Assert.True(f.Audio.IsPlaying);
        var rt = f.Runtime;
        // Fire still holds the 2 stored before the start, although the controller has 22: a death
        // saves coins, gems and points but not ammunition.
        Assert.Equal((57, 3, 12000, 2), (SaveKeys.Money.Get(rt), SaveKeys.Gems.Get(rt), SaveKeys.Points.Get(rt), SaveKeys.Fire.Get(rt)));

        // Brackets the two-second delay: after 95 frames the level has been built once, and after
        // 105 it has been rebuilt.
        f.Seconds(1.9f);
        Assert.Equal(1, f.Loads);
        f.Seconds(0.2f);
        Assert.Equal(2, f.Loads);
        // The reload only builds the level. The new player needs a frame to read the saved
        // counters.
        f.Frames(1);
        Assert.NotSame(pb, f.Behaviour);
        Assert.Equal((57, 3, 12000), (f.Behaviour.coins, f.Behaviour.gems, f.Behaviour.points));
        Assert.True(f.Behaviour.alive);
    }

    /// <summary>
    /// Meets both causes of death at once: he is far below the level and the clock falls under 1 in
    /// the first pass. A death would write Money, so the missing key shows that none began.
    /// </summary>
    [Fact]
    public void An_immortal_player_ignores_every_death()
    {
        var f = Stored(_ => { }, pb => { pb.inmortal = true; pb.time = 1.2f; });
        f.MovePlayer(0f, -50f);
        f.Passes(5);
        Assert.True(f.Behaviour.alive);
        Assert.Equal(1, f.Loads);
        Assert.False(f.Runtime.Preferences.Protected.HasKey("Money"));
    }

    /// <summary>
    /// The pointer stays down over a frame, unlike a click, because movement follows the held
    /// state: -1 or 1 while pressed and 0 after release.
    /// </summary>
    [Theory]
    [InlineData("Left", -1f)]
    [InlineData("Right", 1f)]
    public void On_screen_direction_buttons_run_while_held_and_stop_when_released(string button, float move)
    {
        var f = new LevelFixture(android: true).Start();
        var rect = f.Runtime.FindByName(button)!.GetComponent<UIRect>()!;
        f.Runtime.Input.SetPointer(rect.CanvasCenter, true);
        f.Frames(1);
        Assert.Equal(move, f.Controller.move);
        f.Runtime.Input.SetPointer(rect.CanvasCenter, false);
        f.Frames(1);
        Assert.Equal(0f, f.Controller.move);
    }

    [Fact]
    public void The_fire_button_fires_once_there_is_ammunition()
    {
        var f = new LevelFixture(android: true);
        SaveKeys.Fire.Set(f.Runtime, 3);
        f.Start();
        var rect = f.Runtime.FindByName("Fire")!.GetComponent<UIRect>()!;
        f.Runtime.Ui.Click(rect.CanvasCenter);
        f.Frames(1);
        Assert.Equal(2, f.Controller.municionTotal);
    }

    /// <summary>
    /// The group stays active on desktop as well, and only its four buttons depend on the platform.
    /// Other tests use the group's active state to tell whether the controls are hidden.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Touch_controls_show_only_on_android_but_the_group_is_always_there(bool android)
    {
        var f = new LevelFixture(android: android).Start();
        var group = f.Behaviour.uiControllers!;
        Assert.True(group.ActiveInHierarchy);
        foreach (var name in new[] { "Left", "Right", "Jump", "Fire" })
            Assert.Equal(android, group.FindChild(name)!.ActiveInHierarchy);
        f.Behaviour.Pause(0);
        Assert.False(group.ActiveInHierarchy);
    }

    [Fact]
    public void The_hud_fits_the_reference_canvas()
    {
        var f = new LevelFixture(android: true).Start();
        f.Behaviour.Pause(0);
        f.Seconds(0.5f);
        // Closes and reopens the panel with no frame between, then lets it settle, so the layout
        // is measured with the panel open after an interrupted close.
        f.Behaviour.Pause(0);
        f.Behaviour.Pause(0);
        f.Seconds(0.5f);
        var canvas = Canvas.FullRect;
        foreach (var rect in f.Runtime.FindAll<UIRect>())
        {
            var r = rect.CanvasRect;
            // The margin of 0.01 absorbs float error in the computed rectangles.
            Assert.True(r.X >= canvas.X - 0.01f && r.Y >= canvas.Y - 0.01f && r.XMax <= canvas.XMax + 0.01f && r.YMax <= canvas.YMax + 0.01f,
                $"{rect.Entity.Name} at {r} leaves the canvas");
        }
    }
}

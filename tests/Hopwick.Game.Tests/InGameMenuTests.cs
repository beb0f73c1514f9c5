/*
 * Runs the in-level menu inside a small scene runtime and checks sizes, switches, sounds,
 * animations and scene changes frame by frame. MenuScenes registers the scenes, and loading a
 * level runs BuildLevel, which fills Menu, Controls and PausePanel. A test therefore stores its
 * settings first, calls Enter to load the level and run the start-ups, and only then reads those
 * fields or clicks. The clock moves in frames run by Enter, Click and Frames, so timed checks have
 * to count the frames of all three.
 */
using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// A small game: 0 a main menu with the sound switches, 1 a map, 2..5 levels with the in-level menu over
/// four control buttons laid out at size 4. Every scene's camera plays its own looping music.
/// </summary>
internal sealed class MenuScenes
{
    public const int LastScene = 5;

    public readonly SceneRuntime Runtime;
    public readonly MenuDevice Device;
    /// <summary>
    /// Null until a level is entered. BuildLevel replaces it together with Controls and PausePanel,
    /// so a reference kept from before another level load belongs to the old scene.
    /// </summary>
    public InLevelMenuParts? Menu;
    public UIImage[] Controls = Array.Empty<UIImage>();
    public Entity? PausePanel;

    public MenuScenes(bool android = true)
    {
        Device = new MenuDevice { IsAndroid = android };
        Runtime = new SceneRuntime(new RuntimeOptions { Device = Device }) { RethrowComponentErrors = true };
        Runtime.Scenes.Add("Menu", s => { Camera(s, "music_menu"); SoundChecker.CreateIn(s); });
        Runtime.Scenes.Add("Map", s => Camera(s, "music_map"));
        // Scene indices follow the order of the Add calls, so index 2 is "Level1" and index 5 is
        // "Level4". BuildLevel takes no index, which makes the levels identical.
        for (int i = 2; i <= LastScene; i++) Runtime.Scenes.Add("Level" + (i - 1), BuildLevel);
    }

    /// <summary>
    /// Looked up again at each read, because every scene builds its own camera. A test that follows
    /// one source through a scene change has to keep the reference it read before.
    /// </summary>
    public AudioSource CameraSource => Runtime.Rendering.MainCamera!.Entity.GetComponent<AudioSource>()!;

    public void Frames(float seconds, float frame = 0.1f)
    {
        // The small margin absorbs the rounding in the summed time. For 0.3 seconds at 0.1 a
        // frame, t passes 0, 0.1 and 0.2, and the third sum ends the loop instead of adding a
        // fourth frame.
        for (float t = 0; t < seconds - 1e-4f; t += frame) Runtime.RunFrame(frame);
    }

    /// <summary>Loads a scene and runs its first frame (the start-ups).</summary>
    public void Enter(int scene)
    {
        Runtime.Scenes.LoadNow(scene);
        Runtime.RunFrame(0.1f);
    }

    /// <summary>
    /// The click is given as a canvas position, the centre of the button's rect, and not to the
    /// button itself. The frame after it moves the clock by 0.1 seconds.
    /// </summary>
    public void Click(UIButton button)
    {
        Runtime.Ui.Click(button.Entity.GetComponent<UIRect>()!.CanvasCenter);
        Runtime.RunFrame(0.1f);
    }

    public UIButton Button(string name) => Runtime.FindByName(name)!.GetComponent<UIButton>()!;

    private static AudioSource Camera(Scene s, string music)
    {
        var e = s.CreateEntity("Main Camera");
        e.AddComponent<Camera>();
        var audio = e.AddComponent<AudioSource>();
        audio.Clip = new SoundClip(music, 8f);
        audio.Loop = true;
        audio.PlayWhenCreated = true;
        return audio;
    }

    private void BuildLevel(Scene s)
    {
        var camera = Camera(s, "music_level");
        var canvas = s.CreateEntity("HUD");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);

        var group = s.CreateEntity("uiControllers", canvas);
        // The group fills the canvas, so the anchors of the controls inside it are fractions of
        // the whole canvas.
        group.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        Controls = new UIImage[4];
        for (int i = 0; i < 4; i++)
        {
            var b = s.CreateEntity("Control" + i, group);
            ControlsLayout.PlaceAtDefault(b.AddComponent<UIRect>(), i);
            Controls[i] = b.AddComponent<UIImage>();
        }

        var pause = s.CreateEntity("PauseMenu", canvas);
        pause.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        PausePanel = s.CreateEntity("Panel", pause);
        InLevelMenuUi.Place(PausePanel.AddComponent<UIRect>(), new Vector2(0.5f), Vector2.Zero, new Vector2(520, 340));
        // The panel starts hidden, and a test that needs the pause pages activates it itself.
        PausePanel.SetActive(false);

        // Comes last because it is handed the camera's source, the pause panel and the filled
        // Controls array, which must exist by then.
        Menu = InLevelMenuUi.Build(canvas, PausePanel, camera, Controls);
    }
}

/// <summary>
/// Gives fixed answers, including the clock, so a run does not depend on the machine. IsAndroid is
/// the one value a test can choose.
/// </summary>
internal sealed class MenuDevice : IDeviceServices
{
    public DeviceLanguage Language => DeviceLanguage.English;
    public bool IsAndroid { get; set; }
    public string ApplicationId => "com.hopwick.test";
    public DateTime Now => new(2024, 5, 1, 12, 0, 0);
    public bool OpenUrl(string url) => false;
}

public class InGameMenuTests
{
    private const float Step = InGameMenuController.SizeStep;

    /// <summary>Each button's anchors are its size-4 anchors moved out by <paramref name="steps"/> size steps on every side.</summary>
    private static void AssertSteps(MenuScenes game, int steps, float tolerance = 1e-5f)
    {
        for (int i = 0; i < 4; i++)
        {
            var (min, max) = ControlsLayout.DefaultAnchors(i);
            var rect = game.Controls[i].Entity.GetComponent<UIRect>()!;
            // The same amount is taken from min and added to max, so a button grows by two steps
            // in each direction and keeps its centre. Negative steps shrink it: size 1 is -3
            // steps, which moves every edge inwards by 3 * Step.
            var grow = new Vector2(steps * Step);
            AssertNear(min - grow, rect.AnchorMin, tolerance, $"button {i} anchor min");
            AssertNear(max + grow, rect.AnchorMax, tolerance, $"button {i} anchor max");
            // With no size delta and no offset the rect is given by its anchors alone, so the two
            // checks above cover its whole shape.
            Assert.Equal(Vector2.Zero, rect.SizeDelta);
            Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        }
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance, string what) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The size has to agree in three places: the running menu, the saved value and the label.
    /// </summary>
    private static void AssertSize(MenuScenes game, int size)
    {
        Assert.Equal(size, game.Menu!.Menu.currentSize);
        Assert.Equal(size, SaveKeys.UISize.Get(game.Runtime));
        Assert.Equal(size.ToString(), game.Menu.SizeText.Text);
    }

    [Fact]
    public void The_default_layout_converts_to_top_left_anchors()
    {
        // Left button: lower-left (0.0225, 0.001), upper-right (0.225, 0.15) with y up.
        var (min, max) = ControlsLayout.DefaultAnchors(0);
        // Turning y over swaps the edges: the upper one becomes the minimum, 1 - 0.15 = 0.85, and
        // the lower one the maximum, 1 - 0.001 = 0.999. The x values stay as they are.
        AssertNear(new Vector2(0.0225f, 0.85f), min, 1e-6f, "min");
        AssertNear(new Vector2(0.225f, 0.999f), max, 1e-6f, "max");
        // The jump button sits highest: its top edge is 0.3 of the height above the bottom.
        AssertNear(new Vector2(0.825f, 0.7f), ControlsLayout.DefaultAnchors(3).AnchorMin, 1e-6f, "jump min");
    }

    /// <summary>
    /// The expected steps are the size minus 4, so both ends of the range, 1 and 7, lie three steps
    /// away.
    /// </summary>
    [Theory]
    [InlineData(1, -3)]
    [InlineData(3, -1)]
    [InlineData(4, 0)]
    [InlineData(7, 3)]
    public void The_stored_size_is_applied_at_start_up(int size, int steps)
    {
        var game = new MenuScenes();
        // Stored before Enter, because the start-up is what applies it.
        SaveKeys.UISize.Set(game.Runtime, size);
        game.Enter(2);

        AssertSteps(game, steps);
        AssertSize(game, size);
    }

    /// <summary>
    /// Null leaves the key unset. The numbers lie outside 1 to 7 on both sides, with 0 and 8 as the
    /// nearest invalid values.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(8)]
    [InlineData(9)]
    public void An_invalid_stored_size_is_replaced_by_4_and_stored(int? stored)
    {
        var game = new MenuScenes();
        if (stored is { } s) SaveKeys.UISize.Set(game.Runtime, s);
        game.Enter(2);

        // Zero tolerance asks for the default anchors themselves, with no rounding left over from
        // stepping.
        AssertSteps(game, 0, tolerance: 0);
        AssertSize(game, 4);
    }

    /// <summary>
    /// Options 1 and -1 move one step, 0 returns to size 4, and others such as 2 and -7 change
    /// nothing. From 6, three increases reach 7 and stop there, which is 7 - 4 = 3 steps. Only the
    /// rows ending in 0 expect exact anchors, since stepping up and down can leave float rounding
    /// behind.
    /// </summary>
    public static TheoryData<int, int[], int, int, bool> Resizes => new()
    {
        // start size, options, size after, steps from size 4, anchors exactly the default layout
        { 4, new[] { 1, -1 }, 4, 0, false },
        { 4, new[] { -1, -1, 1 }, 3, -1, false },
        { 1, new[] { -1 }, 1, -3, false },
        { 7, new[] { 1 }, 7, 3, false },
        { 6, new[] { 1, 1, 1 }, 7, 3, false },
        { 7, new[] { 0 }, 4, 0, true },
        { 2, new[] { 1, 0 }, 4, 0, true },
        { 5, new[] { 2, -7 }, 5, 1, false },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void Resizing_moves_every_button_by_whole_steps_within_1_to_7(int start, int[] options, int size, int steps, bool exact)
    {
        var game = new MenuScenes();
        SaveKeys.UISize.Set(game.Runtime, start);
        game.Enter(2);

        // No frame runs between these calls or before the checks, so each resize must take effect
        // at once.
        foreach (var option in options) game.Menu!.Menu.ResizeSelection(option);

        AssertSteps(game, steps, exact ? 0 : 1e-5f);
        AssertSize(game, size);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_control_buttons_show_on_Android_only_and_are_sized_either_way(bool android)
    {
        var game = new MenuScenes(android);
        SaveKeys.UISize.Set(game.Runtime, 2);
        game.Enter(2);

        // Off Android the buttons are inactive, yet the stored size must still reach them: 2 - 4 =
        // -2 steps.
        Assert.All(game.Controls, c => Assert.Equal(android, c.Entity.ActiveSelf));
        AssertSteps(game, -2);
    }

    [Theory]
    [InlineData("NextLevel", 4, 5)]
    [InlineData("NextLevel", MenuScenes.LastScene, 1)] // past the last level: the world map
    [InlineData("Map", 4, 1)]
    [InlineData("MainMenu", 4, 0)]
    public void A_cleared_panel_control_clicks_then_loads_its_scene_one_second_later(string control, int scene, int target)
    {
        var game = new MenuScenes();
        game.Enter(scene);
        game.Menu!.Cleared.Panel.Play("Open");
        // Gives the opening animation time to bring up the controls before one is clicked.
        game.Frames(0.3f);
        var source = game.CameraSource;
        // Drops what was played during loading and opening, so that Single counts only sounds from
        // the click onwards.
        game.Runtime.Audio.ClearHistory();

        game.Click(game.Button(control));
        var click = Assert.Single(game.Runtime.Audio.History, c => c.Kind == AudioCommandKind.PlayOnce);
        Assert.Same(source, click.Source);
        Assert.Equal("click", click.Clip!.Name);

        // Click has already run one frame and this runs nine more, so after ten frames of 0.1
        // seconds the old scene must still be active. The eleventh makes the change.
        game.Frames(0.9f);
        Assert.Equal(scene, game.Runtime.Scenes.ActiveIndex);
        game.Frames(0.1f);
        Assert.Equal(target, game.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void Next_level_closes_the_cleared_panel()
    {
        var game = new MenuScenes();
        game.Enter(3);
        var panel = game.Menu!.Cleared.Panel;
        panel.Play("Open");
        game.Frames(0.3f);
        var box = panel.Entity.FindChild("Panel")!;
        // ActiveInHierarchy also needs the parents to be active, so it shows the box is really
        // visible. The later ActiveSelf check shows that closing switched off the box itself, not
        // just something above it.
        Assert.True(box.ActiveInHierarchy);

        game.Click(game.Button("NextLevel"));
        game.Frames(0.3f);
        Assert.Equal("Close", panel.CurrentState);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void The_pause_pages_switch_and_the_settings_page_flips_the_switches()
    {
        var game = new MenuScenes();
        // Set before Enter, so that the level starts with both ticks on and each later click has a
        // known state to flip.
        SaveKeys.FirstTime.Set(game.Runtime, true);
        SaveKeys.Music.Set(game.Runtime, true);
        SaveKeys.Sound.Set(game.Runtime, true);
        game.Enter(2);
        var menu = game.Menu!;
        game.PausePanel!.SetActive(true);
        game.Frames(0.3f);
        var pauseRow = menu.PausePage.Entity.FindChild("Panel")!;
        var settingsBox = menu.SettingsPage.Entity.FindChild("Panel")!;
        Assert.True(pauseRow.ActiveInHierarchy);
        Assert.False(settingsBox.ActiveSelf);
        Assert.True(menu.MusicTick.Enabled && menu.SoundTick.Enabled);

        game.Click(game.Button("Settings"));
        game.Frames(0.3f);
        Assert.False(pauseRow.ActiveSelf);
        Assert.True(settingsBox.ActiveInHierarchy);

        var source = game.CameraSource;
        // One click must reach the tick, the SoundChecker, the saved value and the camera's
        // source, which stops playing.
        game.Click(game.Button("MusicSwitch"));
        Assert.False(menu.MusicTick.Enabled);
        Assert.False(SoundChecker.instance!.Music);
        Assert.False(SaveKeys.Music.Get(game.Runtime));
        Assert.False(source.IsPlaying);

        game.Click(game.Button("SoundSwitch"));
        Assert.False(menu.SoundTick.Enabled);
        Assert.False(SaveKeys.Sound.Get(game.Runtime));
        // The sound switch mutes the source where the music switch stops it. The two are
        // independent: the next click starts the music again while sound is still off.
        Assert.True(source.Mute);

        game.Click(game.Button("MusicSwitch"));
        Assert.True(menu.MusicTick.Enabled);
        Assert.True(source.IsPlaying);

        // No size was stored, so the level began at 4. One increase gives 5, and Default brings it
        // back.
        game.Click(game.Button("Increase"));
        Assert.Equal("5", menu.SizeText.Text);
        game.Click(game.Button("Default"));
        Assert.Equal("4", menu.SizeText.Text);

        game.Click(game.Button("Close"));
        game.Frames(0.3f);
        Assert.True(pauseRow.ActiveInHierarchy);
        Assert.False(settingsBox.ActiveSelf);
    }

    [Fact]
    public void The_scene_opens_with_a_fade_from_black_that_goes_away()
    {
        var game = new MenuScenes();
        game.Enter(2);
        var entry = game.Menu!.SceneEntry;
        var black = entry.Entity.FindChild("Black")!;

        // Enter has run one frame, and the black must still cover the scene. Seven more frames
        // have to be enough to remove it.
        Assert.Equal("SceneLoaded", entry.CurrentState);
        Assert.True(black.ActiveSelf);
        game.Frames(0.7f);
        Assert.False(black.ActiveSelf);
    }

    [Theory]
    [InlineData("UI_1STAR", 1)]
    [InlineData("UI_2STAR", 2)]
    [InlineData("UI_3STAR", 3)]
    public void The_star_animations_pop_the_stars_in_one_after_another(string state, int count)
    {
        var game = new MenuScenes();
        game.Enter(2);
        game.Menu!.Cleared.Panel.Play("Open");
        game.Frames(0.3f);
        var stars = game.Menu.Cleared.Stars;
        // Reads the On child of Star1 to Star3 afresh at each call, so the same function serves
        // before, during and after the animation.
        bool[] Shown() => Enumerable.Range(1, 3).Select(i => stars.Entity.FindChild("Star" + i)!.FindChild("On")!.ActiveSelf).ToArray();
        Assert.Equal(new[] { false, false, false }, Shown());

        stars.Play(state);
        // After one frame only the first star is on, even in the three-star case, which proves
        // they do not all appear together. By the end a count of 2 gives true, true, false.
        game.Frames(0.1f);
        Assert.Equal(new[] { true, false, false }, Shown());
        game.Frames(1.5f);
        Assert.Equal(Enumerable.Range(1, 3).Select(i => i <= count).ToArray(), Shown());
    }
}

/*
 * Drives the main menu in headless games, by calling MenuController directly and by sending keys
 * and clicks, and checks panels, buttons, focus and stored settings. Start fills the store before
 * the menu's first frame, because the menu reads its first-run flag, size and sound settings as it
 * starts. Opening a panel takes the three main buttons out of use and closing it hands them back,
 * so many tests check panel state and buttons together. Timing counts in frames, 60 to the second,
 * and each test disposes the host it was given.
 */
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// The collection name is shared with other menu test classes, which xUnit then runs one after
/// another and not in parallel.
/// </summary>
[Collection(nameof(MenuScenes))]
public class MainMenuTests
{
    /// <summary>The game at the main menu, its store set up by <paramref name="store"/> before the menu starts.</summary>
    private static (GameHost Host, MenuController Menu) Start(Action<SceneRuntime>? store = null, bool firstRunOver = true,
        string language = "en", string platform = "desktop")
    {
        // The order matters: the flag and the caller's values are written first, then one frame
        // starts the menu that reads them. The store action runs after the flag, so it could still
        // overwrite it. The caller must dispose the host.
        var host = TestGame.Start(scene: GameScenes.MainMenu, language: language, platform: platform);
        if (firstRunOver) SaveKeys.FirstTime.Set(host.Runtime, true);
        store?.Invoke(host.Runtime);
        host.RunFrames(1);
        return (host, host.Runtime.FindFirst<MenuController>()!);
    }

    /// <summary>
    /// Holds the key for one frame, releases it and runs 15 more, a quarter of a second, for focus
    /// and panels to follow. Without the release a second tap of the same key would not be a new
    /// press.
    /// </summary>
    private static void Tap(GameHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.RunFrames(1);
        host.Runtime.Input.SetKey(key, false);
        host.RunFrames(15);
    }

    /// <summary>
    /// Gives the buttons' states in menuOptions order, so comparing with a three-element array also
    /// checks that there are three.
    /// </summary>
    private static bool[] MainButtons(MenuController m) => m.menuOptions.Select(b => b!.Interactable).ToArray();

    [Fact]
    public void The_first_run_opens_the_welcome_over_disabled_buttons_then_asks_for_consent()
    {
        var (host, menu) = Start(firstRunOver: false);
        using var _ = host;
        host.RunFrames(1); // the welcome's labels start as it shows
        // Index 6 is the welcome and index 5 the consent question. State names are compared with
        // their case, and the welcome's open state is "open" where the other panels use "Open".
        Assert.Equal("open", menu.anim[6]!.CurrentState);
        Assert.Equal(new[] { false, false, false }, MainButtons(menu));
        Assert.False(menu.tick[2]!.ReceivesTouches);
        // A first run begins at size 3 and stores it at once, whereas a stored size out of range
        // is replaced by 4.
        Assert.Equal(("3", 3), (menu.sizeText!.Text, SaveKeys.UISize.Get(host.Runtime)));
        Assert.StartsWith("Your first time?...", menu.welcomeText!.Text);

        // Keys alone: OK on the welcome. The consent question has no answer focused, so the Enter that
        // closed the welcome, pressed again, only shows the focus; the next one says yes.
        Tap(host, Key.Enter);
        Assert.Equal(("Close", "Open"), (menu.anim[6]!.CurrentState, menu.anim[5]!.CurrentState));
        Assert.Equal(new[] { false, false, false }, MainButtons(menu));
        Assert.Null(host.Runtime.Ui.Focus.Current);
        Tap(host, Key.Enter);
        Assert.Equal("Open", menu.anim[5]!.CurrentState);
        // Exists tells "not answered yet" from an answer; the value alone could not, since a
        // refusal is stored as false.
        Assert.False(SaveKeys.Gdpr.Exists(host.Runtime));
        Assert.Equal("Yes", host.Runtime.Ui.Focus.Current?.Entity.Name);
        Tap(host, Key.Enter);
        Assert.True(SaveKeys.Gdpr.Get(host.Runtime));
        Assert.Equal("Close", menu.anim[5]!.CurrentState);
        Assert.Equal(new[] { true, true, true }, MainButtons(menu));
        Assert.Equal("Play", host.Runtime.Ui.Focus.Current?.Entity.Name);
    }

    [Fact]
    public void After_the_first_run_no_panel_opens_and_Esc_on_the_consent_question_is_a_no()
    {
        var (host, menu) = Start();
        using (host)
        {
            Assert.All(new[] { 0, 4, 5, 6 }, i => Assert.NotEqual("open", menu.anim[i]!.CurrentState));
            Assert.Equal(new[] { true, true, true }, MainButtons(menu));
        }

        var (fresh, firstMenu) = Start(firstRunOver: false);
        using (fresh)
        {
            // Enter closes the welcome and brings up the consent question, which Escape then
            // answers. The refusal has to be stored, so that Exists is true while Get is false.
            Tap(fresh, Key.Enter);
            Tap(fresh, Key.Escape);
            Assert.Equal("Close", firstMenu.anim[5]!.CurrentState);
            Assert.False(SaveKeys.Gdpr.Get(fresh.Runtime));
            Assert.True(SaveKeys.Gdpr.Exists(fresh.Runtime));
        }
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(0, 4)]
    [InlineData(-2, 4)]
    [InlineData(8, 4)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void A_stored_size_outside_1_to_7_becomes_4_at_start(int stored, int shown)
    {
        // The replacement must reach the menu's field, its label and the store. The rows 0 and 8
        // lie just outside the range, 1 and 7 on its ends.
        var (host, menu) = Start(rt => SaveKeys.UISize.Set(rt, stored));
        using var _ = host;
        Assert.Equal((shown, shown.ToString()), (menu.currentSize, menu.sizeText!.Text));
        Assert.Equal(shown, SaveKeys.UISize.Get(host.Runtime));
    }

    [Theory]
    [InlineData(1, -1, 1)]   // the smallest stays
    [InlineData(7, 1, 7)]    // the largest stays
    [InlineData(2, -1, 1)]
    [InlineData(6, 1, 7)]
    [InlineData(7, 0, 4)]
    [InlineData(3, 2, 3)]    // not an option
    public void Resizing_stays_within_1_to_7_and_is_stored_and_shown_every_time(int size, int option, int expected)
    {
        var (host, menu) = Start(rt => SaveKeys.UISize.Set(rt, size));
        using var _ = host;
        SaveKeys.UISize.Set(host.Runtime, -5); // shows that even a refused step stores the size again
        // The step starts from currentSize, not from the store: with size 6 and option 1 the
        // result is 7, which one step from the stored -5 could not reach. Option 0 goes back to 4.
        menu.ResizeSelection(option);
        Assert.Equal((expected, expected.ToString(), expected), (menu.currentSize, menu.sizeText!.Text, SaveKeys.UISize.Get(host.Runtime)));
    }

    [Fact]
    public void Settings_0_turns_the_music_on_from_off_and_1_flips_the_sound()
    {
        var (host, menu) = Start(rt => { SaveKeys.Music.Set(rt, false); SaveKeys.Sound.Set(rt, true); });
        using var _ = host;
        Assert.False(menu.tick[0]!.Enabled);
        Assert.True(menu.tick[1]!.Enabled);

        // One switch has to show in four places: the stored setting, the running SoundChecker, the
        // tick on the panel and the music source, which must really be playing.
        menu.Settings(0);
        Assert.True(SaveKeys.Music.Get(host.Runtime));
        Assert.True(SoundChecker.Ensure(host.Runtime).Music);
        Assert.True(menu.tick[0]!.Enabled);
        Assert.True(SoundChecker.Ensure(host.Runtime).MainAudioSource!.IsPlaying);

        menu.Settings(1);
        Assert.False(SaveKeys.Sound.Get(host.Runtime));
        Assert.False(menu.tick[1]!.Enabled);
        // Code 2 is no switch, so both settings must stay as the two calls before left them.
        menu.Settings(2);
        Assert.Equal((true, false), (SaveKeys.Music.Get(host.Runtime), SaveKeys.Sound.Get(host.Runtime)));
    }

    [Fact]
    public void Code_1_loads_the_world_map_one_second_later()
    {
        var (host, menu) = Start();
        using var _ = host;
        menu.MenuSelection(1);
        // 57 frames are 0.95 seconds, just too early for the load; four more make 61 and pass the
        // full second, with a little room for rounding and for the scene change.
        host.RunFrames(57);
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.ActiveIndex);
        host.RunFrames(4);
        Assert.Equal(GameScenes.WorldMap, host.Runtime.Scenes.ActiveIndex);
    }

    /// <summary>
    /// Each row holds the code, the index of its panel in anim, the state expected there and
    /// whether the main buttons work afterwards. The closing codes run on a menu where that panel
    /// was never opened, and must still end in "Close" with the buttons on.
    /// </summary>
    public static TheoryData<int, int, string, bool> Codes => new()
    {
        { 3, 0, "Open", false },
        { 2, 0, "Close", true },
        { 4, 4, "Open", false },
        { 5, 4, "Close", true },
        { -3, 5, "Close", true },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_panel_that_opens_takes_the_main_buttons_and_one_that_closes_gives_them_back(int code, int panel, string state, bool buttons)
    {
        var (host, menu) = Start();
        using var _ = host;
        menu.MenuSelection(code);
        Assert.Equal(state, menu.anim[panel]!.CurrentState);
        Assert.Equal(new[] { buttons, buttons, buttons }, MainButtons(menu));
        Assert.All(new[] { 2, 3, 4 }, i => Assert.Equal(buttons, menu.tick[i]!.ReceivesTouches));

        // Neither 99 nor 0 is a menu code, so nothing may change. The 90 frames at the end outlast
        // the one-second delay of a scene load and would reveal one started by mistake.
        menu.MenuSelection(99);
        menu.MenuSelection(0);
        Assert.Equal(state, menu.anim[panel]!.CurrentState);
        Assert.Equal(GameScenes.MainMenu, host.RunFrames(90).Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_settings_panel_opens_closes_and_resizes_from_the_keys()
    {
        // Starting at 4 leaves room on both sides, so the single Decrease below must give 3
        // without touching a limit.
        var (host, menu) = Start(rt => SaveKeys.UISize.Set(rt, 4), platform: "android");
        using var _ = host;
        Tap(host, Key.Down);  // Play → Shop
        Tap(host, Key.Right); // → Settings
        Tap(host, Key.Enter);
        Assert.Equal("Open", menu.anim[0]!.CurrentState);
        // Opening the panel moves the focus onto its first switch, and Up from there reaches the
        // close button, where the walk down the rows begins.
        Assert.Equal("MusicSwitch", host.Runtime.Ui.Focus.Current?.Entity.Name);
        Tap(host, Key.Up);
        Assert.Equal("Close", host.Runtime.Ui.Focus.Current?.Entity.Name);

        foreach (var k in new[] { Key.Down, Key.Down, Key.Down, Key.Down }) Tap(host, k); // × → music → sound → ads → increase
        Assert.Equal("Increase", host.Runtime.Ui.Focus.Current?.Entity.Name);
        Tap(host, Key.Left);
        Assert.Equal("Decrease", host.Runtime.Ui.Focus.Current?.Entity.Name);
        Tap(host, Key.Enter);
        Assert.Equal(3, menu.currentSize);

        Tap(host, Key.Escape);
        Assert.Equal("Close", menu.anim[0]!.CurrentState);
        Assert.Equal(new[] { true, true, true }, MainButtons(menu));
        Assert.Equal("Settings", host.Runtime.Ui.Focus.Current?.Entity.Name); // back where the panel was opened
    }

    [Fact]
    public void The_shop_pays_two_gems_for_a_video_watched_at_the_first_press_and_shows_the_count()
    {
        // Starts with 5 gems, shown with two digits as "x05"; the video adds 2, so 7 are stored
        // and "x07" is shown.
        var (host, menu) = Start(rt => SaveKeys.Gems.Set(rt, 5));
        using var _ = host;
        host.Runtime.Ui.Click(host.ButtonCentre("Shop"));
        host.RunFrames(120);
        Assert.Contains(host.UiList(), e => e.GetProperty("text").GetString() == "x05");

        // The advertising started with the game, so the first press two seconds in shows a video.
        host.Runtime.Ui.Click(host.ButtonCentre("Watch a video: +2"));
        host.RunFrames(2);
        Assert.NotNull(host.Runtime.FindFirst<AdOverlay>());
        // 2400 frames are 40 seconds, enough for the video to run out. By then the overlay is
        // either gone or still up and marked as rewarded, and both count.
        host.RunFrames(60 * 40);
        var overlay = host.Runtime.FindFirst<AdOverlay>();
        Assert.True(overlay == null || overlay.Rewarded, "the video ran to its end");
        // The gems are checked before the test closes the overlay, so the payment must not wait
        // for that.
        Assert.Equal(7, SaveKeys.Gems.Get(host.Runtime));
        overlay?.Close();
        host.RunFrames(2);
        Assert.Contains(host.UiList(), e => e.GetProperty("text").GetString() == "x07");
    }

    [Theory]
    [InlineData("desktop", true)]
    [InlineData("android", false)]
    public void Quit_and_the_version_are_on_the_desktop_only_and_quit_asks_first_with_the_focus_on_no(string platform, bool shown)
    {
        var (host, _) = Start(platform: platform);
        using var __ = host;
        // Looks entries up by entity name, not by caption.
        bool Listed(string name) => host.UiList().Any(e => e.GetProperty("name").GetString() == name);
        Assert.Equal(shown, Listed("Quit"));
        Assert.Equal(shown, Listed("Version"));
        if (!shown) return;
        host.Runtime.Ui.Click(host.ButtonCentre("Quit"));
        host.RunFrames(20);
        Assert.False(host.Runtime.QuitRequested);
        Assert.Contains(host.UiList(), e => e.GetProperty("text").GetString() == "Quit the game?");
        Assert.Equal("No", host.Runtime.Ui.Focus.Current?.Entity.Name);
        // Enter answers with the focused "No": the question goes away and no quit is requested. It
        // is then opened a second time to try "Yes".
        Tap(host, Key.Enter);
        Assert.False(host.Runtime.QuitRequested);
        Assert.DoesNotContain(host.UiList(), e => e.GetProperty("text").GetString() == "Quit the game?");

        host.Runtime.Ui.Click(host.ButtonCentre("Quit"));
        host.RunFrames(20);
        host.Runtime.Ui.Click(host.ButtonCentre("Yes"));
        host.RunFrames(1);
        Assert.True(host.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(new[] { Key.Up }, "Shop")]                 // off the top of the column: round to the row below, not onto Quit
    [InlineData(new[] { Key.Right, Key.Right }, "Shop")]   // off the right edge: round to the left
    [InlineData(new[] { Key.Left, Key.Left }, "Settings")]
    [InlineData(new[] { Key.Down, Key.Down }, "Quit")]     // on purpose: straight down to it
    public void The_focus_reaches_Quit_only_by_going_to_it(Key[] keys, string lands)
    {
        var (host, _) = Start();
        using var __ = host;
        // Every path of keys starts from Play, which has the focus after the first frame; only the
        // place where the last key lands is checked.
        Assert.Equal("Play", host.Runtime.Ui.Focus.Current?.Entity.Name);
        foreach (var k in keys) Tap(host, k);
        Assert.Equal(lands, host.Runtime.Ui.Focus.Current?.Entity.Name);
    }

    [Fact]
    public void The_summary_lists_buttons_with_their_captions_top_to_bottom_and_no_caption_twice()
    {
        var (host, _) = Start(language: "es");
        using var _ = host;
        var ui = host.UiList();
        var texts = ui.Select(e => (e.GetProperty("name").GetString(), e.GetProperty("text").GetString(), e.GetProperty("button").GetBoolean())).ToList();
        // The whole list is compared in order, so an extra, missing or repeated caption fails. The
        // version is no button, and its number is read from GameVersion, so a new version needs no
        // change here.
        Assert.Equal(new (string?, string?, bool)[] { ("Play", "Jugar", true), ("Shop", "Tienda", true), ("Settings", "Ajustes", true), ("Quit", "Salir", true), ("Version", "v" + Hopwick.Game.Frame.GameVersion.Number, false) }, texts);
        var play = ui[0];
        // The entry at index 0 is Play by the order just checked. Its box is compared exactly, so
        // a change to the button's place or size must be made here too.
        Assert.Equal((460f, 278f, 360f, 104f), (play.GetProperty("x").GetSingle(), play.GetProperty("y").GetSingle(), play.GetProperty("w").GetSingle(), play.GetProperty("h").GetSingle()));
        Assert.True(play.GetProperty("enabled").GetBoolean());
    }
}

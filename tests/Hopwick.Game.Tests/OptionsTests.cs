/*
 * Works the options, controls and assists pages through scripted key presses in a running game,
 * then checks focus, shown texts, option values and stored preferences. Keys writes the replay
 * script, FramesFor says how long to run it, and Screen and Shows read the result. The timing ties
 * them together: scripts start at frame 10 and give a key 30 frames, so the frame counts in the
 * tests decide which keys have been played when a check is made. The tests of stored options use a
 * temporary data directory instead, and one of them starts a second host on it to see what was
 * kept.
 */
using System.Text.Json;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The options and controls pages, worked from the keys, and the options as stored and applied.</summary>
public class OptionsTests
{
    /// <summary>Replay lines tapping each key for 6 frames, 30 frames apart, from <paramref name="frame"/>.</summary>
    private static string Keys(int frame, string keys)
    {
        var sb = new System.Text.StringBuilder();
        // The route constants are joined with leading spaces, so empty entries are dropped instead
        // of taking up a slot.
        foreach (var n in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "Down Enter" from frame 10 gives Down pressed at 10 and released at 16, then Enter
            // at 40 and 46.
            sb.Append($"{frame} key {n} down\n{frame + 6} key {n} up\n");
            frame += 30;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Ten frames before the first key, 30 a key and 20 to spare. Seven keys make 240, while the
    /// last of them goes down at 190.
    /// </summary>
    private static int FramesFor(string keys) => 10 + 30 * keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length + 20;

    private static (string? Focus, List<JsonElement> Ui) Screen(GameHost host)
    {
        // The focus is copied out as a string, since an element cannot be read once its document
        // is disposed. A JSON null, with nothing focused, comes back as null.
        using var doc = JsonDocument.Parse(host.SummaryJson());
        var focus = doc.RootElement.GetProperty("focus");
        return (focus.ValueKind == JsonValueKind.Null ? null : focus.GetString(), host.UiList());
    }

    /// <summary>
    /// Matches the whole text, so "80%" is not found in "180%". The kind is checked first because
    /// GetString throws on numbers and other non-string values.
    /// </summary>
    private static bool Shows(List<JsonElement> ui, string text) =>
        ui.Any(e => e.GetProperty("text").ValueKind == JsonValueKind.String && e.GetProperty("text").GetString() == text);

    // Both settings boxes are one design: from the music switch down past sound and the ads to "Options".
    private const string ToOptions = " Down Down Down Enter";
    // From the main menu: down to the shop, right to settings, open it, on to "Options".
    private const string FromMainMenu = "Down Right Enter" + ToOptions;
    // In a level: pause, down twice and right to "Settings", open it, on to "Options".
    private const string FromPause = "Escape Down Down Right Enter" + ToOptions;

    /// <summary>
    /// The first string only labels failure messages; the scene number and the route decide what is
    /// run.
    /// </summary>
    public static TheoryData<string, int, string> Routes => new()
    {
        { "the main menu", 0, FromMainMenu },
        { "the pause menu", 2, FromPause },
    };

    [Theory, MemberData(nameof(Routes))]
    public void The_options_and_controls_pages_open_with_the_keys_alone_and_back_out_the_same_way(string from, int scene, string route)
    {
        // Then: left twice on the music slider, up round to "Back", left to "Controls", open it; Esc, Esc.
        string keys = route + " Left Left Up Left Enter";
        // From the main menu there are 12 keys, the last at frame 340. The Escapes start one slot
        // later than a 13th key would, at 400 and 430, so the controls page can be checked at 390
        // before they close it.
        using var host = TestGame.Start(scene: scene, replay: Keys(10, keys) + Keys(10 + 30 * (keys.Split(' ').Length + 1), "Escape Escape"));
        SaveKeys.FirstTime.Set(host.Runtime, true); // the main menu after the first run: no welcome
        // The 20 spare frames reach into the next slot: from the main menu this stops at 240,
        // after the first Left at 220. That key moves the slider and not the focus, so MusicVolume
        // still has it.
        host.RunFrames(FramesFor(route));
        var (focus, ui) = Screen(host);
        Assert.True(focus == "MusicVolume", $"from {from}: focus on {focus}");
        Assert.True(Shows(ui, "Options") && Shows(ui, "Music volume") && Shows(ui, "1280\u00d7720"), $"from {from}: the options page shows");

        // Five slots for the five keys after the route, which end before the first Escape.
        host.RunFrames(30 * 5);
        (focus, ui) = Screen(host);
        Assert.Equal(0.8f, host.Options.MusicVolume, 3);
        Assert.Equal(0.8f, SaveKeys.MusicVolume.Get(host.Runtime), 3);
        Assert.Equal("Left Key 1", focus);
        Assert.True(Shows(ui, "Keyboard") && Shows(ui, "Gamepad") && Shows(ui, "Space") && Shows(ui, "Restore defaults"), $"from {from}: the controls page shows");

        host.RunFrames(30 * 3);
        (focus, _) = Screen(host);
        Assert.True(focus == "OptionsButton", $"from {from}: back on the page the options were opened from, focus on {focus}");
    }

    [Fact]
    public void The_assists_page_is_worked_with_the_keys_alone_and_each_change_is_stored_and_applied_at_once()
    {
        // Up round to "Back", left past "Controls" to "Assists", open it: the focus is on the jump's "-".
        // Right, Enter: responsive. Left, Down, Enter twice: 80 %. Down, Right, Enter: one more air jump. Down
        // from there: the text size's "+", Enter. Left, Up: reduced motion, Enter; Up: high contrast, Enter.
        string route = FromPause + " Up Left Left Enter";
        string changes = " Right Enter Left Down Enter Enter Down Right Enter Down Enter Left Up Enter Up Enter";
        string keys = route + changes;
        using var host = TestGame.Start(level: 1, replay: Keys(10, keys));
        // The 13 keys of the route put the first change at frame 400, so the run below stops at
        // 395, with the page open and still untouched.
        int routeKeys = route.Trim().Split(' ').Length;
        host.RunFrames(10 + 30 * routeKeys - 5); // just before the first change
        var (focus, ui) = Screen(host);
        Assert.Equal("SmallerJump", focus);
        Assert.True(Shows(ui, "Assists") && Shows(ui, "Classic") && Shows(ui, "100%") && Shows(ui, "Off"), "the assists page shows");

        // Sixteen changes from frame 395 end the run at 900; the last Enter goes down at 850,
        // which leaves the page time to show it.
        host.RunFrames(30 * changes.Trim().Split(' ').Length + 25);
        var o = host.Options;
        // Two steps of ten take the speed from 100 to 80. An air jump count of 2 is what the page
        // calls "One more".
        Assert.Equal(new PlayFeel(JumpStyle.Responsive, 80, 2, false), o.Feel);
        Assert.Equal((115, true, true), (o.TextSize, o.ReducedMotion, o.HighContrast));
        var rt = host.Runtime;
        Assert.Equal(("responsive", 80, 2), (SaveKeys.JumpStyle.Get(rt), SaveKeys.GameSpeed.Get(rt), SaveKeys.AirJumps.Get(rt)));
        Assert.Equal((115, true, true), (SaveKeys.TextSize.Get(rt), SaveKeys.ReducedMotion.Get(rt), SaveKeys.HighContrast.Get(rt)));
        // Speed and text size are kept as percentages and applied as factors: 80 becomes 0.8 and
        // 115 becomes 1.15.
        Assert.Equal((0.8f, true, 1.15f), (rt.TimeScale, rt.Ui.HighContrast, rt.Ui.TextScale));
        (_, ui) = Screen(host);
        Assert.True(Shows(ui, "Responsive") && Shows(ui, "80%") && Shows(ui, "One more") && Shows(ui, "115%"), "the page shows the new values");
    }

    [Fact]
    public void The_gamepad_alone_works_the_assists_page()
    {
        // The keys serve only to reach the page. The script has run out by the time the gamepad is
        // connected, so the presses below act alone.
        using var host = TestGame.Start(level: 1, replay: Keys(10, FromPause + " Up Left Left Enter"));
        host.RunFrames(FramesFor(FromPause + " Up Left Left Enter"));
        var input = host.Runtime.Input;
        input.GamepadConnected = true;
        void Press(GamepadButton b)
        {
            // The button is released and frames are run before the helper returns, so pressing A
            // twice in the test gives two separate presses.
            input.SetGamepadButton(b, true);
            host.RunFrames(5);
            input.SetGamepadButton(b, false);
            host.RunFrames(20);
        }
        // From the jump's "-": right and A for responsive; down to the speed's "+", left to its "-", A: 90 %.
        Press(GamepadButton.DpadRight);
        Press(GamepadButton.A);
        Press(GamepadButton.DpadDown);
        Press(GamepadButton.DpadLeft);
        Press(GamepadButton.A);
        Assert.Equal((JumpStyle.Responsive, 90), (host.Options.JumpStyle, host.Options.GameSpeed));
        // B backs out to the options page.
        Press(GamepadButton.B);
        Assert.Equal("AssistsButton", Screen(host).Focus);
    }

    [Fact]
    public void Jump_rebound_on_the_pause_menus_controls_page_jumps_in_play_and_is_stored()
    {
        // To the controls page, down twice to jump's first key, Enter, then K; out with Esc three times.
        string keys = FromPause + " Up Left Enter Down Down Enter K";
        int frames = 10 + 30 * keys.Split(' ').Length;
        // With 16 keys frames is 490. K is bound at 460 and checked at 495; four Escapes at 500,
        // 530, 560 and 590 leave the controls, options, settings and pause pages; K is pressed
        // again at 640.
        string replay = Keys(10, keys) + Keys(frames + 10, "Escape Escape Escape Escape") + Keys(frames + 10 + 30 * 4 + 20, "K");
        using var host = TestGame.Start(level: 1, replay: replay);
        host.RunFrames(frames + 5);
        var (_, ui) = Screen(host);
        Assert.Equal(Key.K, host.Runtime.Bindings.KeyAt(InputAction.Jump, 0));
        // The new key takes the place of Space in the first slot, and Up in the second is kept.
        Assert.Equal("K,Up", host.Runtime.Preferences.Plain.GetString("keys.jump"));
        Assert.True(Shows(ui, "Jump: K."), "the page says what changed");

        // Runs to frame 635, five short of the K that should jump, so the height read below is
        // that of the player before the jump.
        host.RunFrames(30 * 4 + 20);
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        // In these tests backup reads 0 while the game is paused and 1 while it is played.
        Assert.Equal(1, rules.backup); // resumed
        float y0 = host.Player()!.Transform.Position.Y;
        host.RunFrames(25);
        Assert.True(host.Player()!.Transform.Position.Y > y0 + 0.5f, "K jumps");
    }

    [Fact]
    public void The_prompt_waits_for_a_key_and_Esc_leaves_the_binding_alone()
    {
        string keys = FromPause + " Up Left Enter Down Down Enter";
        // Fifteen keys make this 460, the frame of the Escape. The last Enter goes down at 430, so
        // stopping at 450 finds the prompt open.
        int frames = 10 + 30 * keys.Split(' ').Length;
        using var host = TestGame.Start(level: 1, replay: Keys(10, keys) + Keys(frames, "Escape"), language: "es");
        host.RunFrames(frames - 10);
        var (focus, ui) = Screen(host);
        Assert.True(host.Runtime.Ui.Focus.Capturing);
        Assert.True(Shows(ui, "Pulsa una tecla") && Shows(ui, "Esc: cancelar"), "the prompt, in the device's language");
        host.RunFrames(40);
        Assert.False(host.Runtime.Ui.Focus.Capturing);
        Assert.Equal("Space,Up", host.Runtime.Bindings.Describe(InputAction.Jump, BindingDevice.Keyboard));
        Assert.True(Shows(host.UiList(), "Sin cambios."));
        Assert.Equal(0, host.Player()!.GetComponent<PlayerBehaviour>()!.backup); // Esc cancelled only the prompt
    }

    [Fact]
    public void The_pause_key_steps_back_a_page_at_a_time_from_the_options_to_play()
    {
        using var host = TestGame.Start(level: 1, replay: Keys(10, FromPause + " P P P"));
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        // Taking off the spare frames gives 280, the frame of the first P, so each block of 30
        // frames below covers one P.
        int frames = FramesFor(FromPause) - 20;
        host.RunFrames(frames + 30);
        Assert.Equal(("OptionsButton", 0), (Screen(host).Focus, rules.backup)); // the options page closed, still paused
        host.RunFrames(30);
        Assert.Equal(("Settings", 0), (Screen(host).Focus, rules.backup));      // the settings page closed
        host.RunFrames(30);
        Assert.Equal(1, rules.backup);                                           // resumed
    }

    [Fact]
    public void Options_are_stored_at_once_applied_and_read_back_by_the_next_run()
    {
        // A fresh directory name keeps this run apart from the preferences of other tests and
        // earlier runs.
        string dir = Path.Combine(Path.GetTempPath(), $"hopwick-options-{Guid.NewGuid():N}");
        try
        {
            // The first host is disposed before the file is read and the second host starts, so
            // the values seen there have come from disk.
            using (var host = new GameHost(new GameOptions { StartScene = 2, DataDirectory = dir, Headless = true }))
            {
                var o = host.Options;
                long v = o.Version;
                o.MusicVolume = 0.4f;
                o.EffectsVolume = 0.25f;
                o.Fullscreen = true;
                o.WindowScale = 1.5f;
                o.VSync = false;
                o.ShowFrameTime = true;
                o.Ghosts = false;
                o.WindowScale = 1.7f; // not a size on offer: ignored
                // Seven accepted changes raise the version by seven; the refused scale neither
                // raises it nor replaces 1.5.
                Assert.Equal(v + 7, o.Version);
                Assert.Equal((0.4f, 0.25f), (host.Runtime.Audio.MusicVolume, host.Runtime.Audio.EffectsVolume));
                // Scale 1 is 640×360, so 1.5 gives 960×540.
                Assert.Equal((960, 540), o.WindowSize);
                // The binding is changed on the runtime, not through the options, so SaveBindings
                // is called to store it.
                host.Runtime.Bindings.BindKey(InputAction.Fire, 0, Key.F);
                o.SaveBindings();
            }
            var text = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            Assert.Contains("\"musicVolume\"", text);
            Assert.Contains("\"F,J\"", text); // readable key names

            using var again = new GameHost(new GameOptions { StartScene = 2, DataDirectory = dir, Headless = true });
            var r = again.Options;
            Assert.Equal((0.4f, 0.25f, true, 1.5f, false, true, false), (r.MusicVolume, r.EffectsVolume, r.Fullscreen, r.WindowScale, r.VSync, r.ShowFrameTime, r.Ghosts));
            Assert.Equal((0.4f, 0.25f), (again.Runtime.Audio.MusicVolume, again.Runtime.Audio.EffectsVolume));
            Assert.Equal(Key.F, again.Runtime.Bindings.KeyAt(InputAction.Fire, 0));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_headless_run_with_stored_bindings_plays_with_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"hopwick-options-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(dir);
            // "Nope" is not a key name, and it costs the whole entry: L is not bound either, a
            // warning is logged and Right keeps its default keys.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"keys.jump":{"string":"K,none"},"keys.right":{"string":"L,Nope"},"musicVolume":{"float":0.3}}""");
            string replay = Path.Combine(dir, "run.replay");
            // The runs below stop at frames 20, 50 and 80: before Space, after Space has had time
            // to act, and 20 frames after K goes down.
            File.WriteAllText(replay, "20 key Space down\n26 key Space up\n60 key K down\n66 key K up\n");
            using var host = new GameHost(new GameOptions { StartScene = 2, DataDirectory = dir, Headless = true, ReplayPath = replay });
            Assert.Equal(0.3f, host.Runtime.Audio.MusicVolume, 3);
            Assert.Single(host.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("keys.right"));
            Assert.Equal("Right,D", host.Runtime.Bindings.Describe(InputAction.Right, BindingDevice.Keyboard));

            host.RunFrames(20);
            float y0 = host.Player()!.Transform.Position.Y;
            host.RunFrames(30);
            Assert.True(host.Player()!.Transform.Position.Y < y0 + 0.1f, "Space no longer jumps");
            host.RunFrames(30);
            Assert.True(host.Player()!.Transform.Position.Y > y0 + 0.5f, "K jumps");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_window_sizes_on_offer_are_the_ones_that_fit_the_monitor()
    {
        using var host = TestGame.Start(level: 1);
        var o = host.Options;
        Assert.Equal(PlayerOptions.Scales, o.FittingScales); // unknown monitor: all of them
        o.SetMonitor(1366, 768);
        // 1366×768 is about 2.13 times 640×360, so 2, which is 1280×720, is the largest scale that
        // fits.
        Assert.Equal(new[] { 1f, 1.5f, 2f }, o.FittingScales);
        o.StepScale(1);
        Assert.Equal(2f, o.WindowScale); // already the largest that fits
        // Three steps down from 2 go to 1.5, to 1, and then stay at 1, the smallest size.
        o.StepScale(-1);
        o.StepScale(-1);
        o.StepScale(-1);
        Assert.Equal(1f, o.WindowScale);
        Assert.Equal("640\u00d7360", PlayerOptions.SizeText(o.WindowScale));
    }
}

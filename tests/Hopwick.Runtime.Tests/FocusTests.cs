/*
 * Tests moving the focus among buttons, and pressing them, by key, gamepad, mouse and touch, along
 * with rebinding, key capture and a slider. Input is set on the runtime and takes effect when a
 * frame runs, so the tests alternate the two. Build lays out the shared screen of six buttons and
 * a panel and returns it as a Screen, which records clicks and back actions. The canvas, the boxes
 * and the runtime come from helpers in UiTests.
 */
using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Runtime.Tests;

/// <summary>The keyboard and gamepad focus on a small screen: a 3×2 grid of buttons and a panel that opens over it.</summary>
public class FocusTests
{
    /// <summary>
    /// Holds one test's runtime and its records. The fields marked null! are filled in by Build, so
    /// a Screen is of use only once Build has returned it.
    /// </summary>
    private sealed class Screen
    {
        public SceneRuntime Rt = null!;
        public readonly Dictionary<string, UIButton> Buttons = new();
        public readonly List<string> Clicked = new();
        public Entity Panel = null!;
        public UIFocusScope Main = null!;
        /// <summary>
        /// Counted apart, so a test can tell which scope's back action ran.
        /// </summary>
        public int Backs, PanelBacks;

        public UIButton this[string name] => Buttons[name];

        /// <summary>One frame with these keys held (each one pressed afresh), then a frame with them let go.</summary>
        public void Tap(params Key[] keys)
        {
            // The release frame matters: without it a second tap of the same key would be one long
            // hold, not a new press. One frame down is also too short for a held key to repeat.
            foreach (var k in keys) Rt.Input.SetKey(k, true);
            Rt.RunFrame(1 / 60f);
            foreach (var k in keys) Rt.Input.SetKey(k, false);
            Rt.RunFrame(1 / 60f);
        }

        public void Pad(GamepadButton b)
        {
            Rt.Input.SetGamepadButton(b, true);
            Rt.RunFrame(1 / 60f);
            Rt.Input.SetGamepadButton(b, false);
            Rt.RunFrame(1 / 60f);
        }

        public string? Focused => Rt.Ui.Focus.Current?.Entity.Name;
    }

    //   A  B  C      (y 100)
    //   D  E  F      (y 300)
    // and, over B and E when open, a panel with P and Q side by side.
    private static Screen Build(bool withPanel = false, bool disableE = false)
    {
        var s = new Screen();
        // Rt is set only when Run returns, so the builder works with the scene it is given and not
        // with s.Rt.
        s.Rt = UiTests.Run(scene =>
        {
            var canvas = UiTests.NewCanvas(scene);
            canvas.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
            s.Main = canvas.AddComponent<UIFocusScope>().OnBack(() => s.Backs++);
            string[] names = { "A", "B", "C", "D", "E", "F" };
            // The remainder picks the column and the quotient the row: F is number 5, so x = 100 +
            // 2 × 200 = 500 and y = 100 + 1 × 200 = 300.
            for (int i = 0; i < names.Length; i++)
                Add(s, scene, canvas, names[i], 100 + (i % 3) * 200, 100 + (i / 3) * 200);
            if (disableE) s["E"].Interactable = false;

            // Spans x 280 to 540 and y 90 to 390, which hides B and E (x 300 to 420) entirely. C
            // and F start at 500 and are covered only at their left edge; their centres at 560
            // stay clear.
            s.Panel = UiTests.Box(scene, canvas, "Panel", 280, 90, 260, 300); // over B and E
            s.Panel.AddComponent<UIImage>(); // covers what lies under it
            // Closing the panel is part of its own back action, and that is what hands the keys
            // back to the main scope.
            s.Panel.AddComponent<UIFocusScope>().OnBack(() => { s.PanelBacks++; s.Panel.SetActive(false); });
            Add(s, scene, s.Panel, "P", 5, 100);
            Add(s, scene, s.Panel, "Q", 135, 100);
            // Done last, so P and Q exist even when the panel starts closed and a test can look
            // them up.
            s.Panel.SetActive(withPanel);
        });
        return s;
    }

    private static void Add(Screen s, Scene scene, Entity parent, string name, float x, float y)
    {
        var e = UiTests.Box(scene, parent, name, x, y, 120, 60);
        e.AddComponent<UIImage>();
        var b = e.AddComponent<UIButton>();
        // Records the name at every click, so Clicked shows order and repeats as well as which
        // button it was.
        b.OnClick(() => s.Clicked.Add(name));
        s.Buttons[name] = b;
    }

    /// <summary>
    /// All rows start on A. Right then Up goes A, B, E; D, S, A goes A, B, E, D; three Tabs go A,
    /// B, C, D, passing from the end of one row to the start of the next.
    /// </summary>
    public static TheoryData<string, Key[], string> Moves => new()
    {
        { "starts on the first button in reading order", Array.Empty<Key>(), "A" },
        { "right moves along the row", new[] { Key.Right }, "B" },
        { "down moves to the row under", new[] { Key.Down }, "D" },
        { "right at the row's end wraps to its start", new[] { Key.Right, Key.Right, Key.Right }, "A" },
        { "left at the row's start wraps to its end", new[] { Key.Left }, "C" },
        { "up at the top wraps to the bottom of the column", new[] { Key.Right, Key.Up }, "E" },
        { "W A S D move as the arrows do", new[] { Key.D, Key.S, Key.A }, "D" },
        { "Tab steps in reading order", new[] { Key.Tab, Key.Tab, Key.Tab }, "D" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Arrows_move_the_focus_spatially(string what, Key[] keys, string expected)
    {
        var s = Build();
        // The first row taps nothing, so A must already have the focus when Build returns.
        foreach (var k in keys) s.Tap(k);
        Assert.True(expected == s.Focused, $"{what}: focus on {s.Focused}");
        Assert.Empty(s.Clicked);
    }

    [Fact]
    public void A_disabled_button_is_skipped_and_the_focus_leaves_a_button_that_stops_taking_input()
    {
        var s = Build(disableE: true);
        s.Tap(Key.Down);
        s.Tap(Key.Right);
        Assert.Equal("F", s.Focused); // D → past the disabled E → F

        s["F"].Interactable = false;
        // Switching a button off does not move the focus by itself; the next frame notices and
        // looks for a new place.
        s.Rt.RunFrame(1 / 60f);
        // C is 200 above F, D is 400 to its left and E is disabled.
        Assert.Equal("C", s.Focused); // the nearest one left
    }

    [Fact]
    public void Enter_Space_and_A_press_the_focused_button_and_spend_the_key()
    {
        var s = Build();
        bool spaceSeen = false;
        // Stands in for game code that reads Space every frame. It stays unaware of the press only
        // if the focus handles the key earlier in the frame and consumes it.
        var probe = s.Rt.CreateEntity("probe").AddComponent<KeyProbe>();
        probe.Seen = () => spaceSeen = true;
        // Moves off the starting button, so the clicks prove that the focused button is pressed
        // and not simply the first.
        s.Tap(Key.Right);
        s.Tap(Key.Enter);
        s.Tap(Key.Space);
        s.Pad(GamepadButton.A);
        Assert.Equal(new[] { "B", "B", "B" }, s.Clicked);
        Assert.False(spaceSeen, "a key the focus used is not seen by the game in the same frame");
    }

    [Fact]
    public void The_topmost_open_panel_takes_the_keys_and_Esc_runs_its_back_action()
    {
        var s = Build(withPanel: true);
        s.Rt.RunFrame(1 / 60f);
        Assert.Equal("P", s.Focused);
        s.Tap(Key.Right);
        Assert.Equal("Q", s.Focused);
        s.Tap(Key.Down); // nothing else in the panel: down has nowhere to go
        Assert.Equal("Q", s.Focused);

        // The panel's back action closes it, so the main scope becomes the active one and its
        // focus is on A. The main back count stays 0: one press reaches one scope only.
        s.Tap(Key.Escape);
        Assert.Equal(1, s.PanelBacks);
        Assert.Equal(0, s.Backs);
        Assert.Same(s.Main, s.Rt.Ui.Focus.Scope);
        Assert.Equal("A", s.Focused);

        // With the panel gone, the gamepad's B and the Backspace key both reach the main scope,
        // which makes two.
        s.Pad(GamepadButton.B);
        s.Tap(Key.Backspace);
        Assert.Equal(2, s.Backs);
    }

    [Fact]
    public void Buttons_covered_by_an_open_panel_cannot_take_the_focus()
    {
        var s = Build(withPanel: true);
        // The panel is only a cover now, over B and E: the focus goes round them.
        s.Panel.GetComponent<UIFocusScope>()!.Enabled = false;
        // P and Q would otherwise still be buttons the focus could land on. Only the panel's image
        // matters now.
        s["P"].Interactable = s["Q"].Interactable = false;
        s.Rt.RunFrame(1 / 60f);
        Assert.Equal("A", s.Focused);
        // B lies next in the row but is covered, so the focus passes over it to C.
        s.Tap(Key.Right);
        Assert.Equal("C", s.Focused);
    }

    [Fact]
    public void Without_an_open_scope_the_keys_are_left_to_the_game()
    {
        var s = Build();
        // The panel is closed as well, so no scope is left to claim keys and Space reaches the
        // probe unspent.
        s.Main.Enabled = false;
        bool spaceSeen = false;
        s.Rt.CreateEntity("probe").AddComponent<KeyProbe>().Seen = () => spaceSeen = true;
        s.Tap(Key.Space);
        Assert.True(spaceSeen);
        Assert.Null(s.Rt.Ui.Focus.Current);
        Assert.Empty(s.Clicked);
    }

    [Fact]
    public void The_focus_follows_the_mouse_onto_buttons_and_a_touch_hides_it_until_the_next_key()
    {
        var s = Build();
        // The centre of F, which spans 500 to 620 by 300 to 360. The button is not pressed:
        // hovering alone moves the focus.
        s.Rt.Input.SetPointer(new Vector2(560, 330), false); // over F
        s.Rt.RunFrame(1 / 60f);
        Assert.Equal("F", s.Focused);
        s.Rt.Input.SetPointer(new Vector2(50, 600), false); // over nothing: the focus stays
        s.Rt.RunFrame(1 / 60f);
        Assert.Equal("F", s.Focused);

        s.Rt.Input.AddTouch(new Touch(1, new Vector2(50, 600), TouchPhase.Began));
        s.Rt.RunFrame(1 / 60f);
        Assert.False(s.Rt.Ui.Focus.Visible);
        // The first key after a touch only shows the focus again and is not passed on as a press.
        // F was remembered while hidden, so the second Enter clicks it.
        s.Tap(Key.Enter);
        Assert.True(s.Rt.Ui.Focus.Visible);
        Assert.Empty(s.Clicked);
        s.Tap(Key.Enter);
        Assert.Equal(new[] { "F" }, s.Clicked);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        var s = Build();
        // Left down on purpose. The first frame moves A to D as an ordinary press, and everything
        // after that is repetition.
        s.Rt.Input.SetKey(Key.Down, true);
        s.Rt.RunFrame(1 / 60f);
        Assert.Equal("D", s.Focused);
        for (int i = 0; i < 20; i++) s.Rt.RunFrame(1 / 60f); // a third of a second: no repeat yet
        Assert.Equal("D", s.Focused);
        // This makes 31 frames held, about half a second. With two rows a second repeat would be
        // back on D, so A means the repeat has begun but has not fired twice.
        for (int i = 0; i < 10; i++) s.Rt.RunFrame(1 / 60f);
        Assert.Equal("A", s.Focused); // repeated once, round to the top
    }

    private sealed class KeyProbe : Component
    {
        public Action? Seen;
        /// <summary>
        /// Sees the press only if nothing has consumed it earlier in the frame.
        /// </summary>
        protected internal override void EveryFrame()
        {
            if (Runtime.Input.WentDown(Key.Space)) Seen?.Invoke();
        }
    }

    // ---- the bindings table and the key capture ----

    [Fact]
    public void Rebound_menu_keys_work_the_focus_at_once_and_the_replaced_ones_stop()
    {
        var s = Build();
        var b = s.Rt.Bindings;
        // Only the first slots change, so Space, Backspace and D would still work. The test
        // therefore taps just the replaced keys Enter, Escape and Right.
        b.BindKey(InputAction.Confirm, 0, Key.K);
        b.BindKey(InputAction.Back, 0, Key.Q);
        b.BindKey(InputAction.Right, 0, Key.L);

        s.Tap(Key.Enter);
        s.Tap(Key.Escape);
        s.Tap(Key.Right);
        Assert.Equal(("A", 0), (s.Focused, s.Backs));
        Assert.Empty(s.Clicked);

        s.Tap(Key.L);
        Assert.Equal("B", s.Focused);
        s.Tap(Key.K);
        s.Tap(Key.Q);
        Assert.Equal(new[] { "B" }, s.Clicked);
        Assert.Equal(1, s.Backs);

        b.BindButton(InputAction.Confirm, 0, GamepadButton.Y);
        // A was replaced by Y and must do nothing, so these two presses add a single click.
        s.Pad(GamepadButton.A);
        s.Pad(GamepadButton.Y);
        Assert.Equal(new[] { "B", "B" }, s.Clicked);
    }

    [Fact]
    public void A_capture_takes_the_next_key_before_the_menus_and_Esc_cancels_it()
    {
        var s = Build();
        var got = new List<string>();
        int cancels = 0;
        // Starts a capture whose three callbacks record a key, record a button with "pad " in
        // front, or count a cancel.
        void Begin(BindingDevice d) => s.Rt.Ui.Focus.BeginCapture(d, k => got.Add(k.ToString()), b => got.Add("pad " + b), () => cancels++);

        Begin(BindingDevice.Keyboard);
        Assert.False(s.Rt.Ui.Focus.TryGetRect(out _)); // the prompt speaks; no button is drawn focused
        s.Tap(Key.Enter);
        Assert.Equal(new[] { "Enter" }, got);
        Assert.Empty(s.Clicked); // the menu never saw it
        // A capture takes one key and ends by itself, so each further one has to be begun anew.
        Assert.False(s.Rt.Ui.Focus.Capturing);

        Begin(BindingDevice.Keyboard);
        s.Tap(Key.Escape);
        // Escape cancels the capture and goes no further: the main scope's back action does not
        // run.
        Assert.Equal((1, 0), (cancels, s.Backs));

        Begin(BindingDevice.Gamepad);
        s.Tap(Key.K); // a key is not a gamepad button
        // A key neither satisfies nor ends a gamepad capture; it keeps waiting, and K never
        // appears among the results.
        Assert.True(s.Rt.Ui.Focus.Capturing);
        s.Pad(GamepadButton.Y);
        Assert.Equal(new[] { "Enter", "pad Y" }, got);

        Begin(BindingDevice.Keyboard);
        s.Rt.Ui.Focus.EndCapture();
        s.Tap(Key.Enter);
        Assert.Equal(new[] { "A" }, s.Clicked); // back to the menu
    }

    [Fact]
    public void A_slider_takes_a_click_and_a_drag_and_steps_with_left_and_right_while_focused()
    {
        UISlider slider = null!;
        var values = new List<float>();
        var rt = UiTests.Run(scene =>
        {
            var canvas = UiTests.NewCanvas(scene);
            canvas.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
            canvas.AddComponent<UIFocusScope>();
            // 100..400 across; the rail the knob's centre runs along is 115..385.
            slider = UiBuilder.Slider(canvas, "Volume", Vector2.Zero, new Vector2(100, 500), new Vector2(300, 50), new Color(255, 200, 0), Vector2.Zero);
            slider.ValueChanged += values.Add;
            var other = UiTests.Box(scene, canvas, "Other", 100, 600, 120, 60);
            other.AddComponent<UIImage>();
            other.AddComponent<UIButton>();
        });
        void Frame() => rt.RunFrame(1 / 60f);

        // The value is the distance along the rail: (250 - 115) / 270 = 0.5. The click also brings
        // the focus to the slider.
        rt.Ui.Click(new Vector2(250, 525));
        Frame();
        Assert.Equal(0.5f, slider.Value, 3);
        Assert.Equal("Volume", rt.Ui.Focus.Current?.Entity.Name);

        // Pressing here already sets a value, (160 - 115) / 270, or about 0.17. The next position
        // lies beyond 385 and is held at 1, and the slider keeps following although the pointer
        // has left it.
        rt.Input.SetPointer(new Vector2(160, 525), true);
        Frame();
        rt.Input.SetPointer(new Vector2(1000, 700), true); // dragged far past the end and off the slider
        Frame();
        Assert.Equal(1f, slider.Value, 3);
        // Releasing at x 200 must not set the value from that position; it stays at 1.
        rt.Input.SetPointer(new Vector2(200, 700), false);
        Frame();
        rt.Input.SetPointer(new Vector2(200, 710), false);
        Frame();
        Assert.Equal(1f, slider.Value, 3); // let go: no longer follows

        rt.Ui.Focus.Set(slider.GetComponent<UIButton>()!);
        // A step is 0.1, so three to the left and one to the right go from 1 through 0.9, 0.8 and
        // 0.7 to 0.8.
        foreach (var k in new[] { Key.Left, Key.Left, Key.Left, Key.Right })
        {
            rt.Input.SetKey(k, true); Frame();
            rt.Input.SetKey(k, false); Frame();
        }
        Assert.Equal(0.8f, slider.Value, 3);
        Assert.Equal("Volume", rt.Ui.Focus.Current?.Entity.Name); // left and right moved the value, not the focus
        // The click, the press and the drag give the first three values and the four keys the
        // rest. There is no entry for letting go or for moving afterwards, so ValueChanged is not
        // raised then.
        Assert.Equal(new[] { 0.5f, 0.17f, 1f, 0.9f, 0.8f, 0.7f, 0.8f }, values.Select(v => MathF.Round(v, 2)));

        // From between two marks a step goes to the next mark that way.
        rt.Ui.Click(new Vector2(115 + 270 * 0.25f, 525));
        Frame();
        // The click left the value at 0.25. One step left goes to 0.2, not to 0.15.
        rt.Input.SetKey(Key.Left, true); Frame();
        rt.Input.SetKey(Key.Left, false); Frame();
        Assert.Equal(0.2f, slider.Value, 3);

        // Only left and right belong to the slider; down still moves the focus, here to the button
        // below it.
        rt.Input.SetKey(Key.Down, true); Frame();
        Assert.Equal("Other", rt.Ui.Focus.Current?.Entity.Name);
    }
}

/*
 * Exercises the binding table through its public calls: each test takes a fresh table from
 * TestActions.Bindings, rebinds with BindKey or BindButton, and reads the result back. An action
 * has two slots per device, numbered 0 and 1, and Describe joins them with a comma and writes
 * "none" for an empty one. Clash rules depend on where actions are used, in play, in menus or in
 * both. Snapshot turns the whole table into one string, which the tests compare to show that
 * nothing changed or that everything came back.
 */
using Hopwick.Runtime;

namespace Hopwick.Runtime.Tests;

/// <summary>The table of key and gamepad bindings: defaults, rebinding, clashes, and its stored form.</summary>
public class BindingsTests
{
    /// <summary>
    /// Some inputs appear twice on purpose: Space and the A button serve both Jump and Confirm, and
    /// Escape serves Pause and Back. The later tests work out their expected swaps from these rows.
    /// </summary>
    public static TheoryData<InputAction, string, string> Defaults => new()
    {
        { InputAction.Left, "Left,A", "DpadLeft,none" },
        { InputAction.Right, "Right,D", "DpadRight,none" },
        { InputAction.Jump, "Space,Up", "A,none" },
        { InputAction.Fire, "X,J", "X,none" },
        { InputAction.Pause, "Escape,P", "Start,none" },
        { InputAction.Confirm, "Enter,Space", "A,none" },
        { InputAction.Back, "Escape,Backspace", "B,none" },
    };

    [Theory, MemberData(nameof(Defaults))]
    public void Every_action_starts_with_two_keys_and_its_gamepad_button(InputAction action, string keys, string pad)
    {
        var b = TestActions.Bindings();
        Assert.Equal(keys, b.Describe(action, BindingDevice.Keyboard));
        Assert.Equal(pad, b.Describe(action, BindingDevice.Gamepad));
    }

    [Fact]
    public void A_rebound_key_acts_for_its_action_and_the_replaced_one_no_longer_does()
    {
        var b = TestActions.Bindings();
        var input = new InputSnapshot();
        // Slot 0 held Space, which K replaces, while Up in slot 1 stays.
        Assert.Equal(BindOutcome.Bound, b.BindKey(InputAction.Jump, 0, Key.K).Outcome);
        Assert.Equal("K,Up", b.Describe(InputAction.Jump, BindingDevice.Keyboard));

        input.SetKey(Key.K, true);
        Assert.True(b.WentDown(input, InputAction.Jump));
        // Consuming uses up the press but not the hold: WentDown turns false while IsDown stays
        // true until the key is released.
        b.Consume(input, InputAction.Jump);
        Assert.False(b.WentDown(input, InputAction.Jump));
        Assert.True(b.IsDown(input, InputAction.Jump));
        input.SetKey(Key.K, false);
        input.SetKey(Key.Space, true);
        Assert.False(b.IsDown(input, InputAction.Jump));
        Assert.True(b.IsDown(input, InputAction.Confirm)); // Space still confirms in the menus

        input.SetKey(Key.Space, false);
        input.SetGamepadButton(GamepadButton.Y, true);
        // The Y button is already held when it is bound, and the action must read as down without
        // a new press.
        b.BindButton(InputAction.Fire, 1, GamepadButton.Y);
        Assert.True(b.IsDown(input, InputAction.Fire)); // the second gamepad slot counts as the first does
        Assert.True(b.IsDown(input, InputAction.Fire) && !b.IsDown(input, InputAction.Jump));
    }

    [Fact]
    public void A_key_another_play_action_holds_is_swapped_for_the_one_it_replaces()
    {
        var b = TestActions.Bindings();
        var r = b.BindKey(InputAction.Jump, 0, Key.X);
        // Fire held X in its slot 0, so it receives the Space that Jump gives up, in that same
        // slot. Given carries the name of the key handed over, and Other the action's number.
        Assert.Equal(new BindResult(BindOutcome.Swapped, Other: (int)InputAction.Fire, Given: "Space"), r);
        Assert.Equal("X,Up", b.Describe(InputAction.Jump, BindingDevice.Keyboard));
        Assert.Equal("Space,J", b.Describe(InputAction.Fire, BindingDevice.Keyboard));

        // Its own other slot: the two slots trade places, no one else is touched.
        Assert.Equal(BindOutcome.Bound, b.BindKey(InputAction.Jump, 1, Key.X).Outcome);
        Assert.Equal("Up,X", b.Describe(InputAction.Jump, BindingDevice.Keyboard));

        // Left and right act in play and in the menus: taking confirm's Enter swaps with confirm.
        r = b.BindKey(InputAction.Left, 1, Key.Enter);
        // Left gives up A from slot 1 and Confirm takes it where Enter was, so "Enter,Space"
        // becomes "A,Space".
        Assert.Equal((BindOutcome.Swapped, InputAction.Confirm), (r.Outcome, r.OtherAction()));
        Assert.Equal("Left,Enter", b.Describe(InputAction.Left, BindingDevice.Keyboard));
        Assert.Equal("A,Space", b.Describe(InputAction.Confirm, BindingDevice.Keyboard));
    }

    [Fact]
    public void Actions_that_never_act_together_share_a_key()
    {
        var b = TestActions.Bindings();
        // Jump acts in play and Confirm in menus, so the result is Bound and not Swapped, and
        // Enter stays with Confirm as well.
        Assert.Equal(BindOutcome.Bound, b.BindKey(InputAction.Jump, 1, Key.Enter).Outcome);
        Assert.Equal("Space,Enter", b.Describe(InputAction.Jump, BindingDevice.Keyboard));
        Assert.Equal("Enter,Space", b.Describe(InputAction.Confirm, BindingDevice.Keyboard));
        Assert.Equal(BindOutcome.Bound, b.BindButton(InputAction.Fire, 0, GamepadButton.B).Outcome); // back's B, menus only
    }

    /// <summary>
    /// InputAction.Count in the last column means that no other action is involved. Only the
    /// OnlyBinding case names one, the action that would lose its last button.
    /// </summary>
    public static TheoryData<string, Func<InputBindings, BindResult>, RefusalReason, InputAction> Refusals => new()
    {
        { "the window's fullscreen key", b => b.BindKey(InputAction.Jump, 0, Key.F11), RefusalReason.Reserved, InputAction.Count },
        { "the window's frame-time key", b => b.BindKey(InputAction.Fire, 1, Key.F3), RefusalReason.Reserved, InputAction.Count },
        { "a menu action on the focus's up key", b => b.BindKey(InputAction.Confirm, 0, Key.W), RefusalReason.MenuNavigation, InputAction.Count },
        { "a menu action on the d-pad's down", b => b.BindButton(InputAction.Back, 0, GamepadButton.DpadDown), RefusalReason.MenuNavigation, InputAction.Count },
        // Jump's second gamepad slot is empty: taking pause's only button would leave pause with none.
        { "another action's only button, with nothing to give back", b => b.BindButton(InputAction.Jump, 1, GamepadButton.Start), RefusalReason.OnlyBinding, InputAction.Pause },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Some_rebindings_are_refused_and_change_nothing(string what, Func<InputBindings, BindResult> bind, RefusalReason reason, InputAction other)
    {
        var b = TestActions.Bindings();
        // Snapshot returns a string, so later changes to the table cannot alter this copy.
        var before = Snapshot(b);
        int changes = 0;
        // A refusal must be silent too: listeners to Changed are not called when nothing was
        // bound.
        b.Changed += () => changes++;
        var r = bind(b);
        Assert.True(r.Outcome == BindOutcome.Refused && r.Reason == reason && r.OtherAction() == other, $"{what}: {r}");
        Assert.Equal(before, Snapshot(b));
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Restoring_the_defaults_undoes_every_rebinding()
    {
        var b = TestActions.Bindings();
        var defaults = Snapshot(b);
        // X belongs to Fire, so this swap alters two actions, and restoring has to put both back
        // as well as the gamepad slot.
        b.BindKey(InputAction.Jump, 0, Key.X);
        b.BindButton(InputAction.Pause, 1, GamepadButton.Select);
        // Makes sure the table really changed. Otherwise the final comparison would pass even if
        // RestoreDefaults did nothing.
        Assert.NotEqual(defaults, Snapshot(b));
        b.RestoreDefaults();
        Assert.Equal(defaults, Snapshot(b));
    }

    [Fact]
    public void The_table_is_stored_by_readable_names_and_read_back()
    {
        var store = new Preferences();
        var log = new RuntimeLog();
        var b = TestActions.Bindings();
        b.BindKey(InputAction.Jump, 0, Key.K);
        b.BindButton(InputAction.Fire, 1, GamepadButton.RightTrigger);
        b.Save(store);
        // The stored name is "keys." or "pad." plus the action in lower case, and the value has
        // the same comma form as Describe.
        Assert.Equal("K,Up", store.GetString("keys.jump"));
        Assert.Equal("X,RightTrigger", store.GetString("pad.fire"));
        // Pause was never rebound, yet it is written too.
        Assert.Equal("Escape,P", store.GetString("keys.pause"));

        // Loading into a fresh table shows that the stored text alone carries the bindings.
        var read = TestActions.Bindings();
        read.Load(store, log);
        Assert.Equal(Snapshot(b), Snapshot(read));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// An entry is taken whole or not at all: in "Space,Banana" the valid Space does not save it. W
    /// is refused for Confirm as it is when binding directly.
    /// </summary>
    [Theory]
    [InlineData("keys.jump", "Space,Banana")]   // an unknown key
    [InlineData("keys.jump", "K,Up,X")]         // three keys
    [InlineData("keys.confirm", "W,Enter")]     // a key confirm cannot have
    [InlineData("pad.jump", "Triangle")]        // an unknown button
    public void A_stored_binding_that_cannot_be_used_keeps_the_default_with_one_log_line(string key, string text)
    {
        var store = new Preferences();
        store.SetString(key, text);
        store.SetString("keys.fire", "F,G"); // a good one beside it is used
        var log = new RuntimeLog();
        var b = TestActions.Bindings();
        b.Load(store, log);
        // The expected table is the default one with only Fire's keys replaced. The replacement
        // looks for the exact text "Fire X,J", so it depends on the format that Snapshot writes.
        Assert.Equal(Snapshot(TestActions.Bindings()).Replace("Fire X,J", "Fire F,G"), Snapshot(b));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(key, line.Message);
        Assert.Contains(text, line.Message);
    }

    /// <summary>
    /// Walks the values from 0 up to Count, so the actions must be numbered without gaps and Count
    /// must come last. One entry looks like "Jump Space,Up A,none".
    /// </summary>
    private static string Snapshot(InputBindings b) => string.Join(" | ", Enumerable.Range(0, (int)InputAction.Count).Select(a =>
        $"{(InputAction)a} {b.Describe((InputAction)a, BindingDevice.Keyboard)} {b.Describe((InputAction)a, BindingDevice.Gamepad)}"));
}

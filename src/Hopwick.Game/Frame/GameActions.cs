using System.Runtime.CompilerServices;
using Hopwick.Runtime;

namespace Hopwick.Game.Frame;

/// <summary>What the player's keys and buttons do in this game, in the order the controls page lists them.</summary>
public enum InputAction { Left, Right, Jump, Fire, Pause, Confirm, Back, Count }

/// <summary>
/// The game's actions as the runtime's key table takes them: stored names, defaults, and which are read in
/// play (left, right, jump, fire, pause) and which in the menus (left, right, confirm, back). The calls
/// below let the game speak of its actions by name.
/// </summary>
public static class GameActions
{
    private static InputActionInfo A(string name, Key k1, Key k2, GamepadButton pad, bool play, bool menus) =>
        new(name, new[] { k1, k2 }, new[] { pad, InputBindings.NoButton }, play, menus);

    public static readonly InputActionSet Set = new(new[]
    {
        A("left", Key.Left, Key.A, GamepadButton.DpadLeft, true, true),
        A("right", Key.Right, Key.D, GamepadButton.DpadRight, true, true),
        A("jump", Key.Space, Key.Up, GamepadButton.A, true, false),
        A("fire", Key.X, Key.J, GamepadButton.X, true, false),
        A("pause", Key.Escape, Key.P, GamepadButton.Start, true, false),
        A("confirm", Key.Enter, Key.Space, GamepadButton.A, false, true),
        A("back", Key.Escape, Key.Backspace, GamepadButton.B, false, true),
    }, (int)InputAction.Left, (int)InputAction.Right, (int)InputAction.Confirm, (int)InputAction.Back);

    /// <summary>Every runtime made once the game is loaded binds the game's actions.</summary>
#pragma warning disable CA2255 // The game, not a library for others: its actions are the runtime's from the start.
    [ModuleInitializer]
    internal static void Register() => InputActionSet.Default = Set;
#pragma warning restore CA2255

    public static bool IsDown(this InputBindings b, InputSnapshot input, InputAction a) => b.IsDown(input, (int)a);
    public static bool WentDown(this InputBindings b, InputSnapshot input, InputAction a) => b.WentDown(input, (int)a);
    public static Key KeyAt(this InputBindings b, InputAction a, int slot) => b.KeyAt((int)a, slot);
    public static GamepadButton ButtonAt(this InputBindings b, InputAction a, int slot) => b.ButtonAt((int)a, slot);
    public static BindResult BindKey(this InputBindings b, InputAction a, int slot, Key key) => b.BindKey((int)a, slot, key);
    public static BindResult BindButton(this InputBindings b, InputAction a, int slot, GamepadButton button) => b.BindButton((int)a, slot, button);
    public static string Describe(this InputBindings b, InputAction a, BindingDevice device) => b.Describe((int)a, device);

    /// <summary>The action a rebinding took a key from, if any.</summary>
    public static InputAction OtherAction(this BindResult r) => r.Other < 0 ? InputAction.Count : (InputAction)r.Other;
}

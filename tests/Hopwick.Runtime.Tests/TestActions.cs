/*
 * Defines seven input actions with their default keys and pad buttons, plus extension methods that
 * let tests pass an InputAction where the key table takes an int. The rows of Set follow the
 * enum's order, because each cast hands over the enum value as the row's index.
 */
namespace Hopwick.Runtime.Tests;

/// <summary>A game's actions for the key table's tests: play actions, menu actions and two shared by both.</summary>
public enum InputAction { Left, Right, Jump, Fire, Pause, Confirm, Back, Count }

public static class TestActions
{
    private static InputActionInfo A(string name, Key k1, Key k2, GamepadButton pad, bool play, bool menus) =>
        new(name, new[] { k1, k2 }, new[] { pad, InputBindings.NoButton }, play, menus);

    /// <summary>
    /// Space serves both jump and confirm, and Escape both pause and back. In each pair one row is
    /// for play only and the other for menus only, so the shared key never has two meanings in one
    /// context.
    /// </summary>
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

    public static InputBindings Bindings() => new(Set);

    /// <summary>
    /// The cast selects the int method; without it the call would bind to this extension again and
    /// recurse.
    /// </summary>
    public static bool IsDown(this InputBindings b, InputSnapshot i, InputAction a) => b.IsDown(i, (int)a);
    public static bool WentDown(this InputBindings b, InputSnapshot i, InputAction a) => b.WentDown(i, (int)a);
    public static void Consume(this InputBindings b, InputSnapshot i, InputAction a) => b.Consume(i, (int)a);
    public static BindResult BindKey(this InputBindings b, InputAction a, int slot, Key k) => b.BindKey((int)a, slot, k);
    public static BindResult BindButton(this InputBindings b, InputAction a, int slot, GamepadButton p) => b.BindButton((int)a, slot, p);
    public static string Describe(this InputBindings b, InputAction a, BindingDevice d) => b.Describe((int)a, d);
    /// <summary>
    /// A negative Other names no action and maps to Count, which has no row in Set.
    /// </summary>
    public static InputAction OtherAction(this BindResult r) => r.Other < 0 ? InputAction.Count : (InputAction)r.Other;
}

/*
 * Turns key and gamepad button values into display text through two tables indexed by the enum's
 * numeric value. Both tables are filled when the type is initialised, so a lookup is a range check
 * and an array read that builds no new string. Values outside the tables come back as the
 * placeholder.
 */
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>How keys and gamepad buttons are shown on the controls page: short, in the font's characters, made once.</summary>
public static class KeyNames
{
    public const string Empty = "-";

    private static readonly string[] Keys = MakeKeys();
    private static readonly string[] Buttons = MakeButtons();

    /// <summary>
    /// Key.None and anything from Key.Count up, such as a stray cast integer, give Empty instead of
    /// an index out of range.
    /// </summary>
    public static string Of(Key key) => key is > Key.None and < Key.Count ? Keys[(int)key] : Empty;
    /// <summary>
    /// Unlike keys, value 0 is a real button here; negative values give Empty.
    /// </summary>
    public static string Of(GamepadButton b) => b is >= 0 and < GamepadButton.Count ? Buttons[(int)b] : Empty;

    private static string[] MakeKeys()
    {
        var names = new string[(int)Key.Count];
        for (int k = 0; k < names.Length; k++)
        {
            // The enum's own name is the fallback text, so renaming a Key member can change what
            // is shown.
            string n = ((Key)k).ToString();
            // Arms are tried in order: KeypadEnter must precede the "Keypad" prefix arm, which
            // keeps only the last character and would give "Num r". By the same rule "Digit7"
            // becomes "7" and "Keypad7" becomes "Num 7".
            names[k] = (Key)k switch
            {
                Key.Escape => "Esc",
                Key.Backspace => "Backspace",
                Key.LeftShift => "L-Shift",
                Key.RightShift => "R-Shift",
                Key.LeftControl => "L-Ctrl",
                Key.RightControl => "R-Ctrl",
                Key.LeftAlt => "L-Alt",
                Key.RightAlt => "R-Alt",
                Key.PageUp => "PgUp",
                Key.PageDown => "PgDn",
                Key.Delete => "Del",
                Key.Insert => "Ins",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.Minus => "-",
                Key.Equal => "=",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Backslash => "\\",
                Key.Grave => "`",
                Key.KeypadEnter => "Num Enter",
                _ when n.StartsWith("Digit", StringComparison.Ordinal) => n[^1..],
                _ when n.StartsWith("Keypad", StringComparison.Ordinal) => "Num " + n[^1..],
                _ => n,
            };
        }
        return names;
    }

    private static string[] MakeButtons()
    {
        // Sized by Count so that each value below it has a slot, matching the range check in Of.
        var names = new string[(int)GamepadButton.Count];
        for (int b = 0; b < names.Length; b++)
            names[b] = (GamepadButton)b switch
            {
                GamepadButton.DpadLeft => "D-Left",
                GamepadButton.DpadRight => "D-Right",
                GamepadButton.DpadUp => "D-Up",
                GamepadButton.DpadDown => "D-Down",
                GamepadButton.LeftShoulder => "LB",
                GamepadButton.RightShoulder => "RB",
                GamepadButton.LeftTrigger => "LT",
                GamepadButton.RightTrigger => "RT",
                GamepadButton.LeftStick => "L3",
                GamepadButton.RightStick => "R3",
                var other => other.ToString(),
            };
        return names;
    }
}

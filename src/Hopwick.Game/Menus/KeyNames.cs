using Hopwick.Game.Content;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// How keys and gamepad buttons are shown on the controls page: short, in the font's characters. A key
/// printed as a sign, a letter or a number is shown as printed; one named in words (Space, Enter, the
/// arrows) takes its name from the language file, under "key." or "pad." and the key's own name.
/// </summary>
public static class KeyNames
{
    public const string Empty = "-";

    private static readonly string[] Keys = MakeKeys();
    private static readonly string[] Buttons = MakeButtons();
    private static readonly string?[] KeyTexts = Worded<Key>((int)Key.Count, "key.", Key.Left, Key.Right, Key.Up, Key.Down, Key.Space,
        Key.Escape, Key.Enter, Key.Tab, Key.Backspace, Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl,
        Key.LeftAlt, Key.RightAlt, Key.Insert, Key.Delete, Key.Home, Key.End, Key.PageUp, Key.PageDown, Key.KeypadEnter);
    private static readonly string?[] ButtonTexts = Worded<GamepadButton>((int)GamepadButton.Count, "pad.", GamepadButton.Start,
        GamepadButton.Select, GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.DpadUp, GamepadButton.DpadDown);

    public static string Of(GameTexts texts, Key key) => key is > Key.None and < Key.Count ? Shown(texts, KeyTexts[(int)key], Keys[(int)key]) : Empty;
    public static string Of(GameTexts texts, GamepadButton b) => b is >= 0 and < GamepadButton.Count ? Shown(texts, ButtonTexts[(int)b], Buttons[(int)b]) : Empty;

    /// <summary>The language file's key of a key named in words, or null for one shown as printed.</summary>
    public static string? TextKey(Key key) => key is > Key.None and < Key.Count ? KeyTexts[(int)key] : null;
    public static string? TextKey(GamepadButton b) => b is >= 0 and < GamepadButton.Count ? ButtonTexts[(int)b] : null;

    private static string Shown(GameTexts texts, string? textKey, string printed) => textKey == null ? printed : texts[textKey];

    // The keys are made once, so showing a binding allocates nothing.
    private static string?[] Worded<T>(int count, string prefix, params T[] named) where T : struct, Enum
    {
        var keys = new string?[count];
        foreach (var n in named) keys[Convert.ToInt32(n, System.Globalization.CultureInfo.InvariantCulture)] = prefix + n;
        return keys;
    }

    private static string[] MakeKeys()
    {
        var names = new string[(int)Key.Count];
        for (int k = 0; k < names.Length; k++)
        {
            string n = ((Key)k).ToString();
            names[k] = (Key)k switch
            {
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
                _ when n.StartsWith("Digit", StringComparison.Ordinal) => n[^1..],
                _ when n.StartsWith("Keypad", StringComparison.Ordinal) && n.Length == "Keypad".Length + 1 => "Num " + n[^1..],
                _ => n,
            };
        }
        return names;
    }

    private static string[] MakeButtons()
    {
        var names = new string[(int)GamepadButton.Count];
        for (int b = 0; b < names.Length; b++)
            names[b] = (GamepadButton)b switch
            {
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

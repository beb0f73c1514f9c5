using System.Globalization;
using System.Text;

namespace Hopwick.Runtime;

/// <summary>What a player does with the keys; each is bound to up to two keys and two gamepad buttons.</summary>
/// <summary>
/// One action a game reads from the keys and buttons: the name it is stored under, its default keys and
/// gamepad buttons (one per slot, <see cref="Key.None"/> / <see cref="InputBindings.NoButton"/> for an empty
/// one), and whether it is read in play, in the menus, or both.
/// </summary>
public sealed record InputActionInfo(string Name, Key[] Keys, GamepadButton[] Buttons, bool InPlay, bool InMenus);

/// <summary>
/// The actions a game defines, by index, and which four of them move and press the menus' focus. The
/// runtime knows no actions of its own: the game hands it this table.
/// </summary>
public sealed class InputActionSet
{
    public InputActionSet(IReadOnlyList<InputActionInfo> actions, int menuLeft, int menuRight, int confirm, int back)
    {
        ArgumentNullException.ThrowIfNull(actions);
        foreach (var a in actions)
            if (a.Keys.Length != InputBindings.Slots || a.Buttons.Length != InputBindings.Slots)
                throw new ArgumentException($"The action '{a.Name}' needs {InputBindings.Slots} default keys and buttons.", nameof(actions));
        foreach (int i in new[] { menuLeft, menuRight, confirm, back })
            if (i < -1 || i >= actions.Count) throw new ArgumentOutOfRangeException(nameof(actions), i, "A menu action is not in the set.");
        Actions = actions;
        (MenuLeft, MenuRight, Confirm, Back) = (menuLeft, menuRight, confirm, back);
    }

    /// <summary>No actions: the menus answer no key.</summary>
    public static readonly InputActionSet None = new(Array.Empty<InputActionInfo>(), -1, -1, -1, -1);

    /// <summary>The actions a new runtime binds: the game registers its own when it is loaded.</summary>
    public static InputActionSet Default { get; set; } = None;

    public IReadOnlyList<InputActionInfo> Actions { get; }
    public int Count => Actions.Count;
    /// <summary>The actions the menus' focus reads, or -1 for none.</summary>
    public int MenuLeft { get; }
    public int MenuRight { get; }
    public int Confirm { get; }
    public int Back { get; }
}

public enum BindingDevice { Keyboard, Gamepad }

public enum BindOutcome { Bound, Swapped, Refused }

/// <summary>Why a key was not taken.</summary>
public enum RefusalReason
{
    None,
    /// <summary>The window keeps it (fullscreen, the frame-time overlay).</summary>
    Reserved,
    /// <summary>It moves the focus up or down in the menus, which a menu action cannot share.</summary>
    MenuNavigation,
    /// <summary>The action holding it has no other key to fall back on, and nothing would take its place.</summary>
    OnlyBinding,
}

/// <summary>
/// The result of a rebinding: bound as asked; or bound, with the action that held the key
/// (<see cref="Other"/>) given the replaced key in exchange (<see cref="Given"/>, nothing when the slot was
/// empty); or refused, with the reason and, for <see cref="RefusalReason.OnlyBinding"/>, the action that
/// would have lost its only key.
/// </summary>
public readonly record struct BindResult(BindOutcome Outcome, RefusalReason Reason = RefusalReason.None,
    int Other = -1, string? Given = null);

/// <summary>
/// The one table of which keys and gamepad buttons do what, read by the player's controls and by the
/// menus' focus, so a rebound key works in play and in menus at once. Two actions may share a key only
/// when they never act at the same time: the play actions (left, right, jump, fire, pause) are read in
/// play, the menu actions (left, right, confirm, back) in the menus. Binding a key that another action of
/// the same group holds swaps the two. The gamepad's stick always steers and the window's F3 and F11 keep
/// their own jobs.
/// </summary>
public sealed class InputBindings
{
    public const int Slots = 2;
    /// <summary>An empty gamepad slot.</summary>
    public const GamepadButton NoButton = GamepadButton.Count;

    /// <summary>Keys the window itself answers to.</summary>
    public static readonly Key[] ReservedKeys = { Key.F3, Key.F11 };
    /// <summary>The focus's fixed up, down and reading-order keys, which confirm and back cannot share.</summary>
    public static readonly Key[] MenuNavigationKeys = { Key.Up, Key.W, Key.Down, Key.S, Key.Tab };
    public static readonly GamepadButton[] MenuNavigationButtons = { GamepadButton.DpadUp, GamepadButton.DpadDown };

    private readonly Key[,] _defaultKeys;
    private readonly GamepadButton[,] _defaultButtons;
    private readonly Key[,] _keys;
    private readonly GamepadButton[,] _buttons;
    private readonly int _count;

    public InputBindings(InputActionSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        Set = set;
        _count = set.Count;
        _defaultKeys = new Key[_count, Slots];
        _defaultButtons = new GamepadButton[_count, Slots];
        for (int a = 0; a < _count; a++)
            for (int s = 0; s < Slots; s++)
                (_defaultKeys[a, s], _defaultButtons[a, s]) = (set.Actions[a].Keys[s], set.Actions[a].Buttons[s]);
        _keys = new Key[_count, Slots];
        _buttons = new GamepadButton[_count, Slots];
        RestoreDefaults();
    }

    /// <summary>The actions this table binds.</summary>
    public InputActionSet Set { get; }

    /// <summary>Raised after every change of the table.</summary>
    public event Action? Changed;

    public Key DefaultKey(int action, int slot) => _defaultKeys[action, slot];
    public GamepadButton DefaultButton(int action, int slot) => _defaultButtons[action, slot];

    public Key KeyAt(int action, int slot) => _keys[action, slot];
    public GamepadButton ButtonAt(int action, int slot) => _buttons[action, slot];

    /// <summary>Whether the action is read in play.</summary>
    public bool InPlay(int a) => Set.Actions[a].InPlay;
    /// <summary>Whether the action is read in the menus.</summary>
    public bool InMenus(int a) => Set.Actions[a].InMenus;
    /// <summary>Two actions that act at the same moment cannot share a key.</summary>
    public bool Clash(int a, int b) => a != b && ((InPlay(a) && InPlay(b)) || (InMenus(a) && InMenus(b)));

    // ---- reading the input ----

    public bool IsDown(InputSnapshot input, int action)
    {
        int a = action;
        if (a < 0) return false;
        for (int s = 0; s < Slots; s++)
        {
            if (_keys[a, s] != Key.None && input.IsDown(_keys[a, s])) return true;
            if (_buttons[a, s] != NoButton && input.IsDown(_buttons[a, s])) return true;
        }
        return false;
    }

    public bool WentDown(InputSnapshot input, int action)
    {
        int a = action;
        if (a < 0) return false;
        for (int s = 0; s < Slots; s++)
        {
            if (_keys[a, s] != Key.None && input.WentDown(_keys[a, s])) return true;
            if (_buttons[a, s] != NoButton && input.WentDown(_buttons[a, s])) return true;
        }
        return false;
    }

    /// <summary>Spends this frame's presses of the action's keys and buttons.</summary>
    public void Consume(InputSnapshot input, int action)
    {
        int a = action;
        if (a < 0) return;
        for (int s = 0; s < Slots; s++)
        {
            if (_keys[a, s] != Key.None) input.Consume(_keys[a, s]);
            if (_buttons[a, s] != NoButton) input.Consume(_buttons[a, s]);
        }
    }

    // ---- rebinding ----

    public BindResult BindKey(int action, int slot, Key key)
    {
        if (key is Key.None or Key.Count) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        if (Array.IndexOf(ReservedKeys, key) >= 0) return new BindResult(BindOutcome.Refused, RefusalReason.Reserved);
        return Bind(_keys, Key.None, action, slot, key, MenuNavigationKeys);
    }

    public BindResult BindButton(int action, int slot, GamepadButton button)
    {
        if (button == NoButton) throw new ArgumentOutOfRangeException(nameof(button), button, "Not a button.");
        return Bind(_buttons, NoButton, action, slot, button, MenuNavigationButtons);
    }

    private BindResult Bind<T>(T[,] table, T none, int action, int slot, T value, T[] navigation) where T : struct, Enum
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        var eq = EqualityComparer<T>.Default;
        int a = action;
        if (InMenus(action) && Array.IndexOf(navigation, value) >= 0) return new BindResult(BindOutcome.Refused, RefusalReason.MenuNavigation);
        T old = table[a, slot];
        if (eq.Equals(old, value)) return new BindResult(BindOutcome.Bound);

        // The key given back in exchange; one the other action could not take is not offered.
        Span<(int Action, int Slot)> holders = stackalloc (int, int)[Math.Max(1, _count * Slots)];
        int count = 0;
        for (int b = 0; b < _count; b++)
        {
            if (!Clash(action, b)) continue;
            for (int t = 0; t < Slots; t++)
                if (eq.Equals(table[b, t], value)) holders[count++] = (b, t);
        }
        for (int i = 0; i < count; i++)
        {
            var (b, t) = holders[i];
            bool canTakeOld = !eq.Equals(old, none) && !(InMenus(b) && Array.IndexOf(navigation, old) >= 0);
            if (!canTakeOld && eq.Equals(table[b, 1 - t], none))
                return new BindResult(BindOutcome.Refused, RefusalReason.OnlyBinding, b);
        }

        // The action's own other slot holding the key: the two slots trade places.
        if (eq.Equals(table[a, 1 - slot], value)) table[a, 1 - slot] = old;
        table[a, slot] = value;
        string? given = null;
        for (int i = 0; i < count; i++)
        {
            var (b, t) = holders[i];
            bool canTakeOld = !eq.Equals(old, none) && !(InMenus(b) && Array.IndexOf(navigation, old) >= 0)
                && !eq.Equals(table[b, 1 - t], old);
            table[b, t] = canTakeOld ? old : none;
            if (canTakeOld) given = old.ToString();
        }
        Changed?.Invoke();
        return count == 0
            ? new BindResult(BindOutcome.Bound)
            : new BindResult(BindOutcome.Swapped, Other: holders[0].Action, Given: given);
    }

    public void RestoreDefaults()
    {
        Array.Copy(_defaultKeys, _keys, _defaultKeys.Length);
        Array.Copy(_defaultButtons, _buttons, _defaultButtons.Length);
        Changed?.Invoke();
    }

    // ---- persistence: "keys.jump" = "Space,Up", "pad.jump" = "A,none" ----

    public string KeysName(int action) => "keys." + Set.Actions[action].Name.ToLowerInvariant();
    public string PadName(int action) => "pad." + Set.Actions[action].Name.ToLowerInvariant();
    private const string Empty = "none";

    /// <summary>The table's text form for one action and device, slots in order, an empty slot as "none".</summary>
    public string Describe(int action, BindingDevice device)
    {
        var sb = new StringBuilder();
        for (int s = 0; s < Slots; s++)
        {
            if (s > 0) sb.Append(',');
            if (device == BindingDevice.Keyboard) sb.Append(_keys[action, s] is var k && k != Key.None ? k.ToString() : Empty);
            else sb.Append(_buttons[action, s] is var b && b != NoButton ? b.ToString() : Empty);
        }
        return sb.ToString();
    }

    /// <summary>Writes every action's keys and buttons under their readable names.</summary>
    public void Save(IPreferenceFlavour store)
    {
        ArgumentNullException.ThrowIfNull(store);
        for (int a = 0; a < _count; a++)
        {
            store.SetString(KeysName(a), Describe(a, BindingDevice.Keyboard));
            store.SetString(PadName(a), Describe(a, BindingDevice.Gamepad));
        }
    }

    /// <summary>
    /// Reads what <see cref="Save"/> wrote. An entry that is missing keeps the default; one that names an
    /// unknown key or button, or breaks the sharing rules, keeps the default too, with one line in the log.
    /// </summary>
    public void Load(IPreferenceFlavour store, RuntimeLog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        Array.Copy(_defaultKeys, _keys, _defaultKeys.Length);
        Array.Copy(_defaultButtons, _buttons, _defaultButtons.Length);
        for (int a = 0; a < _count; a++)
        {
            int action = a;
            LoadRow(store, log, KeysName(action), _keys, a, Key.None, ParseKey, k => Array.IndexOf(ReservedKeys, k) >= 0 || (InMenus(action) && Array.IndexOf(MenuNavigationKeys, k) >= 0));
            LoadRow(store, log, PadName(action), _buttons, a, NoButton, ParseButton, b => InMenus(action) && Array.IndexOf(MenuNavigationButtons, b) >= 0);
        }
        Changed?.Invoke();
    }

    private static void LoadRow<T>(IPreferenceFlavour store, RuntimeLog log, string name, T[,] table, int a, T none,
        Func<string, T?> parse, Func<T, bool> forbidden) where T : struct, Enum
    {
        if (!store.HasKey(name)) return;
        string text = store.GetString(name, "");
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var row = new T[Slots];
        string? problem = parts.Length is < 1 or > Slots ? $"expected one or two names separated by a comma" : null;
        for (int s = 0; problem == null && s < parts.Length; s++)
        {
            if (parts[s].Equals(Empty, StringComparison.OrdinalIgnoreCase)) { row[s] = none; continue; }
            if (parse(parts[s]) is not { } v) { problem = $"'{parts[s]}' is not a name it knows"; break; }
            if (forbidden(v)) { problem = $"'{parts[s]}' cannot do that"; break; }
            row[s] = v;
        }
        for (int s = parts.Length; problem == null && s < Slots; s++) row[s] = none;
        if (problem != null)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"The binding {name} = \"{text}\" is not used ({problem}); the default stays."));
            return;
        }
        for (int s = 0; s < Slots; s++) table[a, s] = row[s];
    }

    /// <summary>A key by its name, any case; numbers and the placeholder values are not names.</summary>
    public static Key? ParseKey(string name)
    {
        if (name.Length == 0 || !char.IsLetter(name[0])) return null;
        if (!Enum.TryParse(name, ignoreCase: true, out Key k) || k is Key.None or Key.Count) return null;
        return k;
    }

    public static GamepadButton? ParseButton(string name)
    {
        if (name.Length == 0 || !char.IsLetter(name[0])) return null;
        if (!Enum.TryParse(name, ignoreCase: true, out GamepadButton b) || b == NoButton) return null;
        return b;
    }
}

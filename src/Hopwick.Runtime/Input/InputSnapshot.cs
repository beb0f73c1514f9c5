using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>The keyboard's keys, by the names replays and the stored bindings use.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, X, J, K, P, Escape, Enter, F11, Tab, Backspace, M, R,
    B, C, E, F, G, H, I, L, N, O, Q, T, U, V, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    Count
}

public enum GamepadButton
{
    A, B, X, Y, Start, Select, DpadLeft, DpadRight, DpadUp, DpadDown, LeftShoulder, RightShoulder,
    LeftTrigger, RightTrigger, LeftStick, RightStick,
    Count
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// The per-frame input the backend fills in before the frame runs. Positions are canvas coordinates
/// (1280×720 reference, origin top-left, y down).
/// </summary>
public sealed class InputSnapshot
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly List<Touch> _touches = new();
    private bool _pointerDown, _prevPointerDown;
    private Vector2 _stick;
    // A stick pushed this far is a player's hand on the pad, not drift.
    private const float StickUsed = 0.5f;

    /// <summary>The keyboard or the gamepad, whichever had a key or button pressed (or the stick pushed) last.</summary>
    public BindingDevice LastDevice { get; private set; } = BindingDevice.Keyboard;

    public void SetKey(Key key, bool down)
    {
        if (down && !_keys[(int)key]) LastDevice = BindingDevice.Keyboard;
        _keys[(int)key] = down;
    }
    public bool IsDown(Key key) => _keys[(int)key];
    public bool WentDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool WentUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];
    /// <summary>Spends this frame's press of a key: whatever reads the input later in the frame sees no press.</summary>
    public void Consume(Key key) => _prevKeys[(int)key] = _keys[(int)key];

    public Vector2 PointerPosition { get; set; }
    public void SetPointer(Vector2 position, bool down) { PointerPosition = position; _pointerDown = down; }
    public bool PointerDown => _pointerDown;
    /// <summary>Mouse button 0 went down this frame.</summary>
    public bool PointerPressed => _pointerDown && !_prevPointerDown;
    public bool PointerReleased => !_pointerDown && _prevPointerDown;

    public IReadOnlyList<Touch> Touches => _touches;
    public void AddTouch(Touch t) => _touches.Add(t);

    public bool GamepadConnected { get; set; }
    /// <summary>Left stick, deadzone already applied by the backend (x right, y up).</summary>
    public Vector2 GamepadStick
    {
        get => _stick;
        set
        {
            if (value.LengthSquared() > StickUsed * StickUsed) LastDevice = BindingDevice.Gamepad;
            _stick = value;
        }
    }

    public void SetGamepadButton(GamepadButton b, bool down)
    {
        if (down && !_pad[(int)b]) LastDevice = BindingDevice.Gamepad;
        _pad[(int)b] = down;
    }
    public bool IsDown(GamepadButton b) => _pad[(int)b];
    public bool WentDown(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public bool WentUp(GamepadButton b) => !_pad[(int)b] && _prevPad[(int)b];
    /// <summary>Spends this frame's press of a gamepad button (see <see cref="Consume(Key)"/>).</summary>
    public void Consume(GamepadButton b) => _prevPad[(int)b] = _pad[(int)b];

    /// <summary>The first key (in the order of <see cref="Key"/>) that went down this frame.</summary>
    public bool TryGetKeyWentDown(out Key key)
    {
        for (int k = 1; k < _keys.Length; k++)
            if (_keys[k] && !_prevKeys[k]) { key = (Key)k; return true; }
        key = Key.None;
        return false;
    }

    /// <summary>The first gamepad button that went down this frame.</summary>
    public bool TryGetButtonWentDown(out GamepadButton button)
    {
        for (int b = 0; b < _pad.Length; b++)
            if (_pad[b] && !_prevPad[b]) { button = (GamepadButton)b; return true; }
        button = GamepadButton.Count;
        return false;
    }

    /// <summary>Called by the runtime after the frame: what is held now is "before" for the next frame.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        _prevPointerDown = _pointerDown;
        _touches.Clear();
    }

    /// <summary>Releases everything (focus lost, replay start).</summary>
    public void Clear()
    {
        Array.Clear(_keys); Array.Clear(_pad);
        _pointerDown = false;
        _touches.Clear();
        GamepadStick = Vector2.Zero;
    }
}

using System.Numerics;
using Hopwick.Desktop.Rendering;
using Hopwick.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RayButton = Raylib_cs.GamepadButton;

namespace Hopwick.Desktop;

/// <summary>Reads the keyboard, mouse, touches and the first gamepad into the runtime's input snapshot.</summary>
public sealed class DesktopInput
{
    /// <summary>Every key of the game's set with the device's key of the same meaning.</summary>
    internal static readonly (Key Key, KeyboardKey Device)[] Keys = MapKeys();

    private static (Key, KeyboardKey)[] MapKeys()
    {
        var map = new (Key, KeyboardKey)[(int)Key.Count - 1];
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        for (int k = 1; k < (int)Key.Count; k++)
        {
            string name = ((Key)k).ToString();
            string device = name.StartsWith("Digit", StringComparison.Ordinal) ? digits[name[^1] - '0']
                : name.StartsWith("Keypad", StringComparison.Ordinal) ? "Kp" + name["Keypad".Length..]
                : name;
            map[k - 1] = ((Key)k, Enum.Parse<KeyboardKey>(device));
        }
        return map;
    }

    private static readonly (Runtime.GamepadButton Button, RayButton Device)[] PadButtons =
    {
        (Runtime.GamepadButton.A, RayButton.RightFaceDown), (Runtime.GamepadButton.B, RayButton.RightFaceRight),
        (Runtime.GamepadButton.X, RayButton.RightFaceLeft), (Runtime.GamepadButton.Y, RayButton.RightFaceUp),
        (Runtime.GamepadButton.Start, RayButton.MiddleRight), (Runtime.GamepadButton.Select, RayButton.MiddleLeft),
        (Runtime.GamepadButton.DpadLeft, RayButton.LeftFaceLeft), (Runtime.GamepadButton.DpadRight, RayButton.LeftFaceRight),
        (Runtime.GamepadButton.DpadUp, RayButton.LeftFaceUp), (Runtime.GamepadButton.DpadDown, RayButton.LeftFaceDown),
        (Runtime.GamepadButton.LeftShoulder, RayButton.LeftTrigger1), (Runtime.GamepadButton.RightShoulder, RayButton.RightTrigger1),
        (Runtime.GamepadButton.LeftTrigger, RayButton.LeftTrigger2), (Runtime.GamepadButton.RightTrigger, RayButton.RightTrigger2),
        (Runtime.GamepadButton.LeftStick, RayButton.LeftThumb), (Runtime.GamepadButton.RightStick, RayButton.RightThumb),
    };

    public const float StickDeadzone = 0.25f;
    private static readonly Func<int, bool> PadAvailable = slot => IsGamepadAvailable(slot);

    private readonly TouchTracker _touches = new();
    private readonly int[] _touchIds = new int[TouchTracker.MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[TouchTracker.MaxTouches];

    /// <summary>Which gamepad slot is read; −1 while none is plugged in.</summary>
    public GamepadSlots Gamepads { get; } = new();
    /// <summary>Hears a gamepad plugged in or pulled out, with a line to show.</summary>
    public event Action<string>? GamepadChanged;

    /// <summary>The mouse wheel of this frame (notches, positive away from the user).</summary>
    public float Wheel { get; private set; }

    public void Fill(InputSnapshot input, ScreenRect gameArea)
    {
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].Key, IsKeyDown(Keys[i].Device));

        var mouse = GetMousePosition();
        bool mouseDown = IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(ScreenLayout.WindowToCanvas(mouse, gameArea), mouseDown);
        Wheel = GetMouseWheelMove();

        int count = Math.Min(GetTouchPointCount(), TouchTracker.MaxTouches);
        // The desktop backend reports a held mouse button as touch 0 under the cursor; that is the pointer, not a finger.
        if (count == 1 && mouseDown && Vector2.DistanceSquared(GetTouchPosition(0), mouse) < 1f) count = 0;
        for (int i = 0; i < count; i++)
        {
            _touchIds[i] = GetTouchPointId(i);
            _touchPositions[i] = ScreenLayout.WindowToCanvas(GetTouchPosition(i), gameArea);
        }
        _touches.Update(_touchIds.AsSpan(0, count), _touchPositions.AsSpan(0, count), input);

        // Looked for every frame, so a pad plugged in while playing is taken up and one pulled out let go.
        int pad = Gamepads.Choose(PadAvailable);
        if (pad != Gamepads.Current)
        {
            GamepadChanged?.Invoke(pad >= 0 ? $"Gamepad {pad + 1} connected." : "The gamepad was disconnected.");
            Gamepads.Current = pad;
        }
        input.GamepadConnected = pad >= 0;
        if (pad >= 0)
        {
            // The device's y axis points down; the game's stick points up.
            var raw = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            input.GamepadStick = ApplyDeadzone(raw, StickDeadzone);
            for (int i = 0; i < PadButtons.Length; i++) input.SetGamepadButton(PadButtons[i].Button, IsGamepadButtonDown(pad, PadButtons[i].Device));
        }
        else
        {
            input.GamepadStick = Vector2.Zero;
            for (int i = 0; i < PadButtons.Length; i++) input.SetGamepadButton(PadButtons[i].Button, false);
        }
    }

    /// <summary>A radial deadzone: nothing inside it, and the rest rescaled so the edge of the zone is 0 and full tilt is 1.</summary>
    public static Vector2 ApplyDeadzone(Vector2 stick, float deadzone)
    {
        float length = stick.Length();
        if (length <= deadzone || length == 0) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - deadzone) / (1f - deadzone));
        return stick / length * scaled;
    }
}

/// <summary>
/// The gamepad the game reads: the one in use while it stays plugged in, otherwise the first slot with a pad.
/// </summary>
public sealed class GamepadSlots
{
    public const int Slots = 4;
    public int Current { get; set; } = -1;

    public int Choose(Func<int, bool> available)
    {
        if (Current >= 0 && available(Current)) return Current;
        for (int i = 0; i < Slots; i++)
            if (available(i)) return i;
        return -1;
    }
}

/// <summary>Turns the touches the device reports each frame (ids and positions) into touches with phases.</summary>
public sealed class TouchTracker
{
    public const int MaxTouches = 10;
    private readonly int[] _ids = new int[MaxTouches];
    private readonly Vector2[] _positions = new Vector2[MaxTouches];
    private readonly bool[] _stillDown = new bool[MaxTouches];
    private int _count;

    public void Update(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions, InputSnapshot input)
    {
        Array.Clear(_stillDown, 0, _count);
        for (int i = 0; i < ids.Length; i++)
        {
            int known = IndexOf(ids[i]);
            if (known < 0) { input.AddTouch(new Touch(ids[i], positions[i], TouchPhase.Began)); continue; }
            _stillDown[known] = true;
            var phase = Vector2.DistanceSquared(_positions[known], positions[i]) > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            input.AddTouch(new Touch(ids[i], positions[i], phase));
        }
        for (int k = 0; k < _count; k++)
            if (!_stillDown[k]) input.AddTouch(new Touch(_ids[k], _positions[k], TouchPhase.Ended));

        _count = Math.Min(ids.Length, MaxTouches);
        for (int i = 0; i < _count; i++) { _ids[i] = ids[i]; _positions[i] = positions[i]; }
    }

    private int IndexOf(int id)
    {
        for (int k = 0; k < _count; k++) if (_ids[k] == id) return k;
        return -1;
    }
}

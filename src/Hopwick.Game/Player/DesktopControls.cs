using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// Keyboard and gamepad on the desktop: turns the bound keys and buttons (<see cref="InputBindings"/>) into
/// the same <see cref="SpeedController.ButtonOrder"/> calls the on-screen controls make. A direction is sent only when the held direction changes, so
/// on-screen buttons can drive the player too.
/// </summary>
public sealed class DesktopControls : Component
{
    private const float StickThreshold = 0.25f;

    /// <summary>The controller driven; the one on the same entity unless the scene sets another.</summary>
    public SpeedController? controller;
    /// <summary>
    /// The on-screen controls group. The keys stand in for those buttons, so while the group is hidden
    /// (paused, dying, level cleared) they move nothing either.
    /// </summary>
    public Entity? controls;

    private bool _left, _right;
    private int _lastPressed;
    private int _sent;
    // The direction a recorded run holds, as a held key would be; the keys win while one is down.
    private int _ordered;
    private bool _jumpHeld;

    /// <summary>A key or button of the pause action went down (by default Esc, P, the gamepad's Start).</summary>
    public event Action? PauseRequested;

    protected override void BeforeFirstFrame() => controller ??= GetComponent<SpeedController>();

    protected override void EveryFrame()
    {
        var input = Runtime.Input;
        var bindings = Runtime.Bindings;
        float stick = input.GamepadStick.X;
        bool left = bindings.IsDown(input, InputAction.Left) || stick < -StickThreshold;
        bool right = bindings.IsDown(input, InputAction.Right) || stick > StickThreshold;

        // With both held, the one pressed last wins.
        if (left && !_left) _lastPressed = -1;
        if (right && !_right) _lastPressed = 1;
        _left = left;
        _right = right;

        SendDirection();

        if (bindings.WentDown(input, InputAction.Jump)) Press(2);
        // Letting go matters to the responsive jump, which stops rising.
        bool jumpHeld = bindings.IsDown(input, InputAction.Jump);
        if (_jumpHeld && !jumpHeld) Release();
        _jumpHeld = jumpHeld;
        if (bindings.WentDown(input, InputAction.Fire)) Press(3);
        if (bindings.WentDown(input, InputAction.Pause)) PauseRequested?.Invoke();
    }

    /// <summary>
    /// A <see cref="SpeedController.ButtonOrder"/> code from a recorded run, taken as the keys are: a direction
    /// stays held until the next one, and nothing reaches the player while the controls are hidden.
    /// </summary>
    public void Order(int code)
    {
        if (code is >= -1 and <= 1)
        {
            _ordered = code;
            SendDirection();
        }
        else Press(code);
    }

    /// <summary>The jump let go (a key, or a recorded run's release).</summary>
    public void Release() => controller?.JumpReleased();

    private bool Shown => controls == null || controls.ActiveInHierarchy;

    private void Press(int code)
    {
        if (Shown) controller?.ButtonOrder(code);
    }

    private void SendDirection()
    {
        int keys = _left && _right ? (_lastPressed != 0 ? _lastPressed : 1) : _left ? -1 : _right ? 1 : 0;
        int held = !Shown ? 0 : keys != 0 ? keys : _ordered;
        if (held != _sent)
        {
            _sent = held;
            controller?.ButtonOrder(held);
        }
    }
}

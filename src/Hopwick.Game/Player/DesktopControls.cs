using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// Keyboard and gamepad on the desktop: turns them into the same <see cref="SpeedController.ButtonOrder"/>
/// calls the on-screen controls make. A direction is sent only when the held direction changes, so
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

    /// <summary>Esc, P or the gamepad's Start went down.</summary>
    public event Action? PauseRequested;

    protected override void BeforeFirstFrame() => controller ??= GetComponent<SpeedController>();

    protected override void EveryFrame()
    {
        var input = Runtime.Input;
        float stick = input.GamepadStick.X;
        bool left = input.IsDown(Key.Left) || input.IsDown(Key.A) || input.IsDown(GamepadButton.DpadLeft) || stick < -StickThreshold;
        bool right = input.IsDown(Key.Right) || input.IsDown(Key.D) || input.IsDown(GamepadButton.DpadRight) || stick > StickThreshold;

        // With both held, the one pressed last wins.
        if (left && !_left) _lastPressed = -1;
        if (right && !_right) _lastPressed = 1;
        _left = left;
        _right = right;

        SendDirection();

        if (input.WentDown(Key.Space) || input.WentDown(Key.W) || input.WentDown(Key.Up) || input.WentDown(GamepadButton.A))
            Press(2);
        if (input.WentDown(Key.X) || input.WentDown(Key.J) || input.WentDown(GamepadButton.X))
            Press(3);
        if (input.WentDown(Key.Escape) || input.WentDown(Key.P) || input.WentDown(GamepadButton.Start))
            PauseRequested?.Invoke();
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

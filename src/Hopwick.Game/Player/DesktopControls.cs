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

        bool shown = controls == null || controls.ActiveInHierarchy;
        int held = !shown ? 0 : left && right ? (_lastPressed != 0 ? _lastPressed : 1) : left ? -1 : right ? 1 : 0;
        if (held != _sent)
        {
            _sent = held;
            controller?.ButtonOrder(held);
        }

        if (shown && (input.WentDown(Key.Space) || input.WentDown(Key.W) || input.WentDown(Key.Up) || input.WentDown(GamepadButton.A)))
            controller?.ButtonOrder(2);
        if (shown && (input.WentDown(Key.X) || input.WentDown(Key.J) || input.WentDown(GamepadButton.X)))
            controller?.ButtonOrder(3);
        if (input.WentDown(Key.Escape) || input.WentDown(Key.P) || input.WentDown(GamepadButton.Start))
            PauseRequested?.Invoke();
    }
}

using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// Gives a panel opened and closed by its "Open" and "Close" states the keys only while it is open: once
/// it starts closing, the keys go to what lies under it, though it is still shrinking away.
/// </summary>
public sealed class FocusWhileOpen : Component
{
    private AnimationController _panel = null!;
    private UIFocusScope _scope = null!;

    /// <summary>Puts a scope with <paramref name="back"/> on <paramref name="box"/>, the part that shows, and ties it to the panel's state.</summary>
    public static UIFocusScope Add(Entity root, AnimationController panel, Entity box, Action back)
    {
        var scope = box.AddComponent<UIFocusScope>().OnBack(back);
        var tie = root.AddComponent<FocusWhileOpen>();
        tie._panel = panel;
        tie._scope = scope;
        scope.Enabled = false;
        return scope;
    }

    protected override void EveryFrame()
    {
        bool open = _panel.CurrentState == "Open";
        if (_scope.Enabled != open) _scope.Enabled = open;
    }
}

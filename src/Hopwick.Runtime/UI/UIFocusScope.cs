namespace Hopwick.Runtime;

/// <summary>
/// Marks a screen or panel that the keyboard and the gamepad can work: while its entity is active it may be
/// the topmost open panel, and then the focus moves among its buttons (see <see cref="UiFocus"/>). Put it on
/// the entity that shows and hides with the panel, so a closed panel stops taking the keys.
/// </summary>
public sealed class UIFocusScope : Component
{
    /// <summary>What Esc, Backspace or the gamepad's B do while this panel is on top (go back, close); none does nothing.</summary>
    public Action? Back { get; set; }

    /// <summary>The button the focus starts on when the panel comes on top; the first one in reading order when unset or unavailable.</summary>
    public UIButton? FirstFocus { get; set; }

    /// <summary>
    /// No button has the focus when the panel comes on top (a question the player must answer himself), so a
    /// confirm key pressed out of habit chooses nothing: the first key or the mouse puts the focus on a button.
    /// </summary>
    public bool StartsUnfocused { get; set; }

    /// <summary>Where the player left the focus while the panel was on top; it comes back there while the panel stays open.</summary>
    internal UIButton? LastFocus { get; set; }

    /// <summary>Declares the back action; returns the scope for chaining.</summary>
    public UIFocusScope OnBack(Action? back) { Back = back; return this; }

    protected internal override void OnEnabled() => Runtime.Ui.Focus.Register(this);
    protected internal override void OnDisabled()
    {
        // A panel that closes starts afresh when it opens again.
        LastFocus = null;
        Runtime.Ui.Focus.Unregister(this);
    }
}

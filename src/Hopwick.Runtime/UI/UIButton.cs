namespace Hopwick.Runtime;

/// <summary>
/// A control the pointer and touches press. Its area is its entity's UI rectangle; images on it or
/// inside it count as the button. Each pointer (the mouse, each touch) holds its own button, so several
/// buttons can be held at once.
/// </summary>
public sealed class UIButton : Component
{
    private bool _interactable = true;

    /// <summary>A button that is not interactable gets no presses; a press on it is released.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; Entity?.Runtime.Ui.VisualChanged(); }
    }

    /// <summary>
    /// The focus never wraps round onto it: an arrow reaches it only from a button it lies ahead of. For a
    /// button that ends something (the main menu's quit), so running off the edge of a panel cannot land on it.
    /// </summary>
    public bool NoWrapOnto { get; set; }

    /// <summary>A pointer went down on the button.</summary>
    public event Action? Pressed;
    /// <summary>A pointer that pressed the button went up, or left it, or the button stopped taking input.</summary>
    public event Action? Released;
    /// <summary>A pointer went down and up on the button.</summary>
    public event Action? Clicked;

    /// <summary>How many pointers hold the button now.</summary>
    public int HeldBy { get; internal set; }
    public bool IsHeld => HeldBy > 0;

    /// <summary>Takes presses now: interactable, enabled and on an active entity.</summary>
    public bool AcceptsInput => _interactable && IsActiveAndEnabled;

    public UIButton OnClick(Action action) { Clicked += action; return this; }
    public UIButton OnPress(Action action) { Pressed += action; return this; }
    public UIButton OnRelease(Action action) { Released += action; return this; }

    public bool Contains(System.Numerics.Vector2 canvasPoint) =>
        Entity.GetComponent<UIRect>() is { } r && r.CanvasRect.Contains(canvasPoint);

    // Held buttons are drawn pressed, so holding and letting go change the picture.
    internal void RaisePressed() { HeldBy++; Runtime.Ui.VisualChanged(); Raise(Pressed); }
    internal void RaiseReleased() { if (HeldBy > 0) HeldBy--; Runtime.Ui.VisualChanged(); Raise(Released); }
    internal void RaiseClicked() => Raise(Clicked);

    private void Raise(Action? handler)
    {
        if (handler == null) return;
        // A fault in a handler is the game's, logged like any behaviour's, and routing goes on.
        try { handler(); }
        catch (Exception ex)
        {
            Runtime.Log.Error($"{this}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            if (Runtime.RethrowComponentErrors) throw new ComponentException(this, ex);
        }
    }

    protected internal override void OnDisabled() => Runtime.Ui.ButtonDisabled(this);
}

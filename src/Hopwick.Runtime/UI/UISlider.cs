using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// A value from 0 to 1 on a rail: the mouse sets it where it presses and drags it while held; with the
/// focus on it, left and right step it by <see cref="Step"/>. It sits on a button's entity, so the focus and
/// the pointer reach it as they reach any button; the rail, its filled part and the knob are images inside.
/// </summary>
public sealed class UISlider : Component
{
    private float _value;
    private bool _dragging;
    private UIButton? _button;

    /// <summary>The part of the rectangle the knob's centre travels along.</summary>
    public UIRect? Rail { get; set; }
    /// <summary>The rail's filled part, from its left end to the value.</summary>
    public UIRect? Fill { get; set; }
    public UIRect? Knob { get; set; }
    /// <summary>How far one key press moves the value.</summary>
    public float Step { get; set; } = 0.1f;

    /// <summary>Raised with the new value whenever the player changes it.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set { _value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Layout(); }
    }

    /// <summary>Steps the value by <paramref name="steps"/> of <see cref="Step"/>, on the step grid: from between two marks, one step reaches the next mark that way.</summary>
    public void StepBy(int steps)
    {
        if (steps == 0) return;
        float grid = _value / Step;
        float from = steps > 0 ? MathF.Floor(grid + 1e-3f) : MathF.Ceiling(grid - 1e-3f);
        Change((from + steps) * Step);
    }

    protected internal override void Created()
    {
        _button = GetComponent<UIButton>() ?? Entity.AddComponent<UIButton>();
        _button.OnPress(() =>
        {
            if (Runtime.Ui.PressPoint is not { } at) return; // a key's press: the keys step instead
            Change(ValueAt(at));
            _dragging = Runtime.Input.PointerDown;
        });
    }

    protected internal override void EveryFrame()
    {
        if (!_dragging) return;
        var input = Runtime.Input;
        if (!input.PointerDown || _button is not { AcceptsInput: true }) { _dragging = false; return; }
        Change(ValueAt(input.PointerPosition));
    }

    protected internal override void OnDisabled() => _dragging = false;

    private float ValueAt(Vector2 canvasPoint)
    {
        var rail = (Rail ?? GetComponent<UIRect>())?.CanvasRect ?? default;
        return rail.Width <= 0 ? _value : (canvasPoint.X - rail.X) / rail.Width;
    }

    private void Change(float value)
    {
        // Hundredths are as fine as anyone hears.
        float v = MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;
        if (v == _value) return;
        _value = v;
        Layout();
        ValueChanged?.Invoke(v);
    }

    private void Layout()
    {
        if (Fill != null) Fill.Fill(Vector2.Zero, new Vector2(_value, 1f));
        if (Knob != null)
        {
            var size = Knob.SizeDelta;
            Knob.SetAnchors(new Vector2(_value, 0.5f));
            Knob.SizeDelta = size;
        }
    }
}

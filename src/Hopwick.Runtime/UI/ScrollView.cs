using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// A viewport (its entity's UI rectangle) over a larger <see cref="Content"/> rectangle that the pointer
/// drags and the mouse wheel turns, kept within the content's extent. Content outside the viewport is clipped.
/// </summary>
public sealed class ScrollView : Component
{
    private UIRect? _content;

    public UIRect? Content
    {
        get => _content;
        set { if (_content == value) return; _content = value; Entity?.Runtime.Ui.VisualChanged(); }
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Masks the content to the viewport.</summary>
    public bool Clip { get; set; } = true;
    /// <summary>Canvas pixels per notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 60f;

    public Rect Viewport => Entity.GetComponent<UIRect>()?.CanvasRect ?? Canvas.FullRect;

    /// <summary>
    /// Moves the content by a distance in canvas pixels along the enabled axes, as far as its extent allows:
    /// a content larger than the viewport never shows a gap at either end; one that fits does not move.
    /// Returns the distance actually moved.
    /// </summary>
    public Vector2 ScrollBy(Vector2 canvasDelta)
    {
        if (_content == null || _content.Entity == null) return Vector2.Zero;
        var view = Viewport;
        var c = _content.CanvasRect;
        float dx = Horizontal ? Allowed(c.X, c.Width, view.X, view.Width, canvasDelta.X) : 0f;
        float dy = Vertical ? Allowed(c.Y, c.Height, view.Y, view.Height, canvasDelta.Y) : 0f;
        if (dx == 0 && dy == 0) return Vector2.Zero;
        var s = _content.ParentScale;
        _content.AnchoredPosition += new Vector2(s.X == 0 ? 0 : dx / s.X, s.Y == 0 ? 0 : dy / s.Y);
        return new Vector2(dx, dy);
    }

    private static float Allowed(float start, float size, float viewStart, float viewSize, float delta)
    {
        if (size <= viewSize) return 0f;
        float lo = viewStart + viewSize - size, hi = viewStart;
        // A content already outside its range may come back but not go further out.
        float target = start + delta;
        return Math.Clamp(target, MathF.Min(lo, start), MathF.Max(hi, start)) - start;
    }

    /// <summary>Puts the content's top-left corner at the viewport's top-left corner.</summary>
    public void ScrollToStart()
    {
        if (_content == null || _content.Entity == null) return;
        var view = Viewport;
        var c = _content.CanvasRect;
        var s = _content.ParentScale;
        var d = new Vector2(Horizontal ? view.X - c.X : 0, Vertical ? view.Y - c.Y : 0);
        _content.AnchoredPosition += new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }

    protected internal override void OnEnabled() => Runtime.Ui.Register(this);
    protected internal override void OnDisabled() => Runtime.Ui.Unregister(this);
}

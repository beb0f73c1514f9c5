using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// The root of a UI tree, laid out on a 1280×720 reference canvas (origin top-left, y down) that the
/// backend scales to the window. Canvases draw over the world in the order of <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;
    public static readonly Vector2 ReferenceResolution = new(ReferenceWidth, ReferenceHeight);
    public static readonly Rect FullRect = new(0, 0, ReferenceWidth, ReferenceHeight);

    private int _sortOrder;

    /// <summary>Higher draws later (on top); equal orders keep the order the canvases came alive in.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            Entity?.Runtime.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>The canvas rectangle in canvas pixels.</summary>
    public Rect Rect => FullRect;

    protected internal override void OnEnabled() => Runtime.Ui.Register(this);
    protected internal override void OnDisabled() => Runtime.Ui.Unregister(this);
}

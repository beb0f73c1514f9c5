using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hopwick.Runtime;

/// <summary>
/// Places the UI rectangles of its active children in cells of <see cref="CellSize"/>, row by row from the
/// top-left, whenever its children or its settings change. Each placed child is anchored to the top-left and
/// sized to its cell.
/// </summary>
public sealed class GridContainer : Component
{
    private Vector2 _cellSize = new(100, 100), _spacing, _padding;
    private int _columns;
    private bool _dirty = true;
    private long _layoutStamp = -1;
    private int _childCount = -1;
    private int _signature;

    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; Dirty(); } } }
    public Vector2 Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Dirty(); } } }
    /// <summary>Space between the grid's top-left corner and the first cell.</summary>
    public Vector2 Padding { get => _padding; set { if (_padding != value) { _padding = value; Dirty(); } } }
    /// <summary>Cells per row; 0 fits as many as the grid's width holds (at least one).</summary>
    public int Columns { get => _columns; set { if (_columns != value) { _columns = value; Dirty(); } } }

    /// <summary>The cells per row the grid uses now.</summary>
    public int EffectiveColumns
    {
        get
        {
            if (_columns > 0) return _columns;
            var r = Entity.GetComponent<UIRect>();
            if (r == null) return 1;
            float width = r.LocalRect.Width - 2 * _padding.X;
            float step = _cellSize.X + _spacing.X;
            return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((width + _spacing.X) / step));
        }
    }

    private void Dirty()
    {
        _dirty = true;
        Entity?.Runtime.Ui.LayoutChanged();
    }

    /// <summary>Lays the children out again if anything they depend on changed since the last time.</summary>
    public void EnsureLayout()
    {
        if (Entity == null) return;
        var ui = Entity.Runtime.Ui;
        var children = Transform.Children;
        if (!_dirty && _layoutStamp == ui.LayoutVersion && _childCount == children.Count) return;
        int cols = EffectiveColumns;
        int sig = cols;
        for (int i = 0; i < children.Count; i++)
        {
            var e = children[i].Entity;
            if (!e.ActiveSelf || e.GetComponent<UIRect>() == null) continue;
            sig = sig * 31 + RuntimeHelpers.GetHashCode(e);
        }
        _childCount = children.Count;
        if (!_dirty && sig == _signature) { _layoutStamp = ui.LayoutVersion; return; }
        _dirty = false;
        _signature = sig;
        Place(children, cols);
        _layoutStamp = ui.LayoutVersion;
    }

    private void Place(IReadOnlyList<Transform> children, int cols)
    {
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var e = children[i].Entity;
            if (!e.ActiveSelf) continue;
            var r = e.GetComponent<UIRect>();
            if (r == null) continue;
            int col = index % cols, row = index / cols;
            var topLeft = _padding + new Vector2(col * (_cellSize.X + _spacing.X), row * (_cellSize.Y + _spacing.Y));
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.SizeDelta = _cellSize;
            r.AnchoredPosition = topLeft + r.Pivot * _cellSize;
            index++;
        }
    }

    protected internal override void OnEnabled() { _dirty = true; Runtime.Ui.Register(this); }
    protected internal override void OnDisabled() => Runtime.Ui.Unregister(this);
}

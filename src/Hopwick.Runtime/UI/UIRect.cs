using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// A rectangle of the UI, placed in its parent's rectangle (the nearest ancestor with a UI rectangle, or the
/// canvas). Canvas coordinates have the origin at the top-left with y down; anchor (0,0) is the parent's
/// top-left corner and (1,1) its bottom-right. With both anchors equal the size is <see cref="SizeDelta"/> and
/// the pivot sits at the anchor point plus <see cref="AnchoredPosition"/>; with stretched anchors the size is
/// the anchor span plus <see cref="SizeDelta"/>. <see cref="Scale"/> scales the rectangle and everything inside
/// it about the pivot.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _scale = Vector2.One;

    // Layout cache: valid while neither the UI layout nor this transform (or an ancestor's) has changed.
    private long _stampLayout = -1;
    private int _stampTransform;
    private Rect _local;                 // this rectangle in its own layout space (unscaled)
    private Vector2 _mapOffset, _mapScale = Vector2.One; // own layout space → canvas pixels
    private Vector2 _parentOffset, _parentScale = Vector2.One;
    private Vector2 _pivotLocal;         // the pivot point in the parent's layout space
    private Rect _canvasRect;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    /// <summary>0..1 within the rectangle, (0,0) top-left.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    /// <summary>Pivot position relative to the anchor reference point, in the parent's pixels.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    /// <summary>Size minus the anchor span (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 Scale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>Top-left corner relative to the <see cref="AnchorMin"/> point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _pivot * _sizeDelta;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _pivot * _sizeDelta;
            Changed();
        }
    }

    /// <summary>Bottom-right corner relative to the <see cref="AnchorMax"/> point.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (Vector2.One - _pivot) * _sizeDelta;
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _pivot * _sizeDelta;
            Changed();
        }
    }

    /// <summary>Both anchors at one point (a fixed-size element).</summary>
    public void SetAnchors(Vector2 anchor) { _anchorMin = _anchorMax = anchor; Changed(); }

    /// <summary>Stretches over the parent's anchor span with no offsets (fills it exactly).</summary>
    public void Fill(Vector2 anchorMin, Vector2 anchorMax)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax;
        _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero; _scale = Vector2.One;
        Changed();
    }

    /// <summary>The rectangle on the canvas in canvas pixels, after every scale above and including this one.</summary>
    public Rect CanvasRect { get { Update(); return _canvasRect; } }

    public Vector2 CanvasCenter { get { var r = CanvasRect; return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2); } }

    /// <summary>Where the pivot lies on the canvas. Setting it moves the rectangle without changing its anchors.</summary>
    public Vector2 CanvasPosition
    {
        get { Update(); return _parentOffset + _parentScale * _pivotLocal; }
        set
        {
            Update();
            var local = new Vector2(_parentScale.X == 0 ? _pivotLocal.X : (value.X - _parentOffset.X) / _parentScale.X,
                                    _parentScale.Y == 0 ? _pivotLocal.Y : (value.Y - _parentOffset.Y) / _parentScale.Y);
            AnchoredPosition += local - _pivotLocal;
        }
    }

    /// <summary>Canvas pixels per layout pixel of the parent (the product of the scales above).</summary>
    public Vector2 ParentScale { get { Update(); return _parentScale; } }

    /// <summary>The size in the parent's layout pixels, before scale.</summary>
    public Vector2 Size { get { Update(); return new Vector2(_local.Width, _local.Height); } }

    public bool Contains(Vector2 canvasPoint) => CanvasRect.Contains(canvasPoint);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        _stampLayout = -1;
        Entity?.Runtime.Ui.LayoutChanged();
    }

    internal Vector2 MapOffset { get { Update(); return _mapOffset; } }
    internal Vector2 MapScale { get { Update(); return _mapScale; } }
    internal Rect LocalRect { get { Update(); return _local; } }

    private void Update()
    {
        if (Entity == null) { Compute(Canvas.FullRect, Vector2.Zero, Vector2.One); return; }
        var ui = Entity.Runtime.Ui;
        // A grid places its children before they are measured.
        var parentEntity = Entity.Parent;
        var grid = parentEntity?.GetComponent<GridContainer>();
        if (grid != null && grid.IsActiveAndEnabled) grid.EnsureLayout();
        if (_stampLayout == ui.LayoutVersion && _stampTransform == Transform.Version) return;

        if (Entity.GetComponent<Canvas>() != null)
        {
            // The root of a tree always covers the whole canvas.
            _local = _canvasRect = Canvas.FullRect;
            _mapOffset = _parentOffset = Vector2.Zero;
            _mapScale = _parentScale = Vector2.One;
            _pivotLocal = new Vector2(_local.Width * _pivot.X, _local.Height * _pivot.Y);
        }
        else
        {
            var parent = FindParent(parentEntity);
            if (parent != null) Compute(parent.LocalRect, parent.MapOffset, parent.MapScale);
            else Compute(Canvas.FullRect, Vector2.Zero, Vector2.One);
        }
        _stampLayout = ui.LayoutVersion;
        _stampTransform = Transform.Version;
    }

    /// <summary>The nearest ancestor's rectangle; null when the parent is the canvas (or there is none).</summary>
    private static UIRect? FindParent(Entity? e)
    {
        for (; e != null; e = e.Parent)
        {
            var r = e.GetComponent<UIRect>();
            if (r != null) return r;
            if (e.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    private void Compute(Rect parent, Vector2 parentOffset, Vector2 parentScale)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        var size = aMax - aMin + _sizeDelta;
        var pivotPoint = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition;
        var min = pivotPoint - _pivot * size;
        _local = new Rect(min.X, min.Y, size.X, size.Y);
        _pivotLocal = pivotPoint;
        _parentOffset = parentOffset;
        _parentScale = parentScale;
        // Own space = parent space scaled about the pivot.
        _mapScale = parentScale * _scale;
        _mapOffset = parentOffset + parentScale * (pivotPoint - _scale * pivotPoint);
        var c0 = _mapOffset + _mapScale * min;
        var c1 = _mapOffset + _mapScale * (min + size);
        _canvasRect = new Rect(MathF.Min(c0.X, c1.X), MathF.Min(c0.Y, c1.Y), MathF.Abs(c1.X - c0.X), MathF.Abs(c1.Y - c0.Y));
    }

    protected internal override void OnEnabled() => Runtime.Ui.LayoutChanged();
    protected internal override void OnDisabled() => Runtime.Ui.LayoutChanged();
}

using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// The UI of the loaded scenes: canvases in draw order, pointer and touch routing to buttons and scroll views,
/// and a version number that changes whenever anything drawn may look different.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer travel (canvas pixels) after which a press inside a scroll view becomes a drag.</summary>
    public const float DragThreshold = 10f;
    private const int MouseId = int.MinValue;
    private const int MaxPointers = 16;

    private readonly SceneRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIGraphic> _graphics = new();
    private readonly List<GridContainer> _grids = new();
    private readonly List<ScrollView> _scrollViews = new();
    private readonly List<Vector2> _clicks = new(4);
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private bool _canvasOrderDirty;
    private long _version;
    private long _structureSignature;
    private Entity? _hit;

    private struct Pointer
    {
        public bool Active;
        public int Id;
        public UIButton? Button;
        public ScrollView? Scroll;
        public Vector2 Start, Last;
        public bool Dragging;
    }

    internal UiSystem(SceneRuntime runtime)
    {
        _runtime = runtime;
        Focus = new UiFocus(this);
    }

    internal SceneRuntime Runtime => _runtime;

    /// <summary>The keyboard and gamepad focus on the topmost open panel.</summary>
    public UiFocus Focus { get; }

    /// <summary>Where the pointer (or a queued click) pressed, while the press is handed to its button; null otherwise (a key's press).</summary>
    public Vector2? PressPoint { get; private set; }

    /// <summary>Mouse wheel movement the backend reports for this frame (notches; y &gt; 0 scrolls up, revealing what is above).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Stronger colours and a bolder focus frame, for players who need them.</summary>
    public bool HighContrast { get => _highContrast; set { if (value != _highContrast) { _highContrast = value; _version++; } } }
    /// <summary>No flashing or bobbing of the focus; scenes turn their own motion off too.</summary>
    public bool ReducedMotion { get => _reducedMotion; set { if (value != _reducedMotion) { _reducedMotion = value; _version++; } } }
    /// <summary>Menu text is drawn this much larger where its rectangle has room (canvases that keep their text size are left alone).</summary>
    public float TextScale { get => _textScale; set { if (value != _textScale) { _textScale = value; _version++; } } }
    private bool _highContrast, _reducedMotion;
    private float _textScale = 1f;

    /// <summary>Bumped by every change of a UI rectangle, grid or canvas; rectangles cache their layout against it.</summary>
    public long LayoutVersion { get; private set; }

    /// <summary>
    /// Changes whenever anything visible in the UI may have changed (text, colour, sprite, rectangles,
    /// activity, order). A backend may keep its last drawing of the UI while it stays the same.
    /// </summary>
    public long Version
    {
        get
        {
            // Re-parenting fires no callback, but it bumps the transform versions of what moved.
            long sig = _graphics.Count;
            for (int i = 0; i < _graphics.Count; i++) sig = unchecked(sig * 1000003 + _graphics[i].Transform.Version);
            if (sig != _structureSignature) { _structureSignature = sig; _version++; }
            return _version;
        }
    }

    /// <summary>The live canvases in draw order (by sort order, then the order they came alive in).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_canvasOrderDirty)
            {
                for (int i = 1; i < _canvases.Count; i++)
                {
                    var c = _canvases[i];
                    int j = i - 1;
                    while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
                    _canvases[j + 1] = c;
                }
                _canvasOrderDirty = false;
            }
            return _canvases;
        }
    }

    // ---- change tracking ----

    internal void LayoutChanged() { LayoutVersion++; _version++; }
    internal void VisualChanged() => _version++;
    internal void CanvasOrderChanged() { _canvasOrderDirty = true; _version++; }

    internal void Register(Canvas c) { _canvases.Add(c); CanvasOrderChanged(); }
    internal void Unregister(Canvas c) { _canvases.Remove(c); _version++; }
    internal void Register(UIGraphic g) { _graphics.Add(g); _version++; }
    internal void Unregister(UIGraphic g) { _graphics.Remove(g); _version++; }
    internal void Register(GridContainer g) { _grids.Add(g); LayoutChanged(); }
    internal void Unregister(GridContainer g) { _grids.Remove(g); LayoutChanged(); }
    internal void Register(ScrollView s) => _scrollViews.Add(s);

    internal void Unregister(ScrollView s)
    {
        _scrollViews.Remove(s);
        for (int i = 0; i < _pointers.Length; i++)
            if (_pointers[i].Scroll == s) _pointers[i].Scroll = null;
    }

    internal void ButtonDisabled(UIButton b)
    {
        for (int i = 0; i < _pointers.Length; i++)
            if (_pointers[i].Button == b) { _pointers[i].Button = null; b.RaiseReleased(); }
    }

    // ---- drawing ----

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the enabled images and labels of every canvas in
    /// draw order: canvases by sort order, each tree depth first, later children on top. Each graphic's
    /// clip rectangle is brought up to date on the way.
    /// </summary>
    public void CollectDrawables(List<UIGraphic> into)
    {
        into.Clear();
        EnsureGridLayouts();
        var canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var root = canvases[i].Entity;
            if (root.ActiveInHierarchy) CollectFrom(root, root, false, default, into);
        }
    }

    private static void CollectFrom(Entity e, Entity root, bool clipped, Rect clip, List<UIGraphic> into)
    {
        if (!e.ActiveSelf) return;
        if (e != root && e.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return; // drawn as its own tree
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic g || !g.IsLive) continue;
            g.IsClipped = clipped;
            g.ClipRect = clip;
            into.Add(g);
        }
        Narrow(e, ref clipped, ref clip);
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i].Entity, root, clipped, clip, into);
    }

    private static void Narrow(Entity e, ref bool clipped, ref Rect clip)
    {
        var sv = e.GetComponent<ScrollView>();
        if (sv == null || !sv.Clip || !sv.IsActiveAndEnabled) return;
        var view = sv.Viewport;
        clip = clipped ? Intersect(clip, view) : view;
        clipped = true;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void EnsureGridLayouts()
    {
        for (int i = 0; i < _grids.Count; i++) _grids[i].EnsureLayout();
    }

    // ---- hit testing ----

    /// <summary>
    /// The top-most element under a canvas point that takes touches: an image that receives touches, an
    /// interactable button or a scroll view. Null when the point hits nothing.
    /// </summary>
    public Entity? ElementAt(Vector2 point)
    {
        EnsureGridLayouts();
        _hit = null;
        var canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var root = canvases[i].Entity;
            if (root.ActiveInHierarchy) HitFrom(root, root, point, false, default);
        }
        var hit = _hit;
        _hit = null;
        return hit;
    }

    /// <summary>The button a press at this point goes to (the top-most element's own or nearest enclosing button), if it takes input.</summary>
    public UIButton? ButtonAt(Vector2 point)
    {
        var b = ElementAt(point)?.GetComponentInParent<UIButton>();
        return b != null && b.AcceptsInput ? b : null;
    }

    private void HitFrom(Entity e, Entity root, Vector2 p, bool clipped, Rect clip)
    {
        if (!e.ActiveSelf) return;
        if (clipped && !clip.Contains(p)) return;
        if (e != root && e.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;
        var rect = e.GetComponent<UIRect>();
        if (rect != null && rect.IsActiveAndEnabled && rect.CanvasRect.Contains(p) && TakesTouches(e)) _hit = e;
        Narrow(e, ref clipped, ref clip);
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) HitFrom(children[i].Entity, root, p, clipped, clip);
    }

    private static bool TakesTouches(Entity e)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            if (c is UIImage img && img.ReceivesTouches) return true;
            if (c is UIButton b && b.Interactable) return true;
            if (c is ScrollView) return true;
        }
        return false;
    }

    // ---- routing ----

    /// <summary>A press and release at a canvas point, applied by the next routing (replays, tests).</summary>
    public void Click(Vector2 canvasPoint) => _clicks.Add(canvasPoint);

    /// <summary>Routes this frame's pointer, touches, queued clicks, wheel and focus keys; called by the runtime at the start of each frame.</summary>
    internal void RoutePointer()
    {
        EnsureGridLayouts();
        for (int i = 0; i < _clicks.Count; i++)
        {
            var b = ButtonAt(_clicks[i]);
            if (b == null) continue;
            PressPoint = _clicks[i];
            b.RaisePressed();
            PressPoint = null;
            b.RaiseReleased();
            if (b.AcceptsInput) b.RaiseClicked();
        }
        _clicks.Clear();

        var input = _runtime.Input;
        var pos = input.PointerPosition;
        int mouse = Find(MouseId);
        if (input.PointerPressed)
        {
            if (mouse >= 0) Cancel(ref _pointers[mouse]);
            Begin(MouseId, pos);
        }
        else if (mouse >= 0)
        {
            if (input.PointerDown) Move(ref _pointers[mouse], pos);
            else End(ref _pointers[mouse], pos);
        }

        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            int slot = Find(t.Id);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (slot >= 0) Cancel(ref _pointers[slot]);
                    Begin(t.Id, t.Position);
                    break;
                case TouchPhase.Ended:
                    if (slot >= 0) End(ref _pointers[slot], t.Position);
                    break;
                default:
                    if (slot >= 0) Move(ref _pointers[slot], t.Position);
                    break;
            }
        }

        if (ScrollDelta != Vector2.Zero)
        {
            var sv = ElementAt(pos)?.GetComponentInParent<ScrollView>();
            if (sv != null && sv.IsActiveAndEnabled)
            {
                // A wheel turns a horizontal-only view sideways; wheel up moves the content down.
                var d = ScrollDelta * sv.WheelStep;
                if (!sv.Vertical && sv.Horizontal && d.X == 0) d = new Vector2(d.Y, 0);
                sv.ScrollBy(d);
            }
            ScrollDelta = Vector2.Zero;
        }

        Focus.Route(input, _runtime.Time.FrameTime);
    }

    private int Find(int id)
    {
        for (int i = 0; i < _pointers.Length; i++)
            if (_pointers[i].Active && _pointers[i].Id == id) return i;
        return -1;
    }

    private void Begin(int id, Vector2 pos)
    {
        int slot = -1;
        for (int i = 0; i < _pointers.Length; i++) if (!_pointers[i].Active) { slot = i; break; }
        if (slot < 0) return; // more fingers than anyone plays with
        var hit = ElementAt(pos);
        var button = hit?.GetComponentInParent<UIButton>();
        if (button != null && !button.AcceptsInput) button = null;
        var scroll = hit?.GetComponentInParent<ScrollView>();
        if (scroll != null && !scroll.IsActiveAndEnabled) scroll = null;
        ref var p = ref _pointers[slot];
        p = new Pointer { Active = true, Id = id, Button = button, Scroll = scroll, Start = pos, Last = pos };
        PressPoint = pos;
        button?.RaisePressed();
        PressPoint = null;
    }

    private static void Move(ref Pointer p, Vector2 pos)
    {
        if (p.Scroll is { } scroll)
        {
            if (!p.Dragging && Vector2.Distance(pos, p.Start) > DragThreshold)
            {
                p.Dragging = true;
                ReleaseButton(ref p);
                scroll.ScrollBy(pos - p.Start);
            }
            else if (p.Dragging) scroll.ScrollBy(pos - p.Last);
        }
        if (p.Button != null && (!p.Button.AcceptsInput || !p.Button.Contains(pos))) ReleaseButton(ref p);
        p.Last = pos;
    }

    private static void End(ref Pointer p, Vector2 pos)
    {
        Move(ref p, pos);
        var b = p.Button;
        p.Button = null;
        if (b != null)
        {
            b.RaiseReleased();
            if (b.AcceptsInput && b.Contains(pos)) b.RaiseClicked();
        }
        p = default;
    }

    private static void Cancel(ref Pointer p)
    {
        ReleaseButton(ref p);
        p = default;
    }

    private static void ReleaseButton(ref Pointer p)
    {
        var b = p.Button;
        if (b == null) return;
        p.Button = null;
        b.RaiseReleased();
    }
}

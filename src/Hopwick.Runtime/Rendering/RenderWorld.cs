namespace Hopwick.Runtime;

/// <summary>What the backend draws: the live renderers in draw order, the cameras, the sprite library.</summary>
public sealed class RenderWorld
{
    private readonly SceneRuntime _runtime;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private bool _orderDirty;
    // The renderers not yet seen, in the order of the list above; remade when that list changes.
    private readonly List<Renderer> _unseen = new();
    private bool _unseenStale = true;

    internal RenderWorld(SceneRuntime runtime) { _runtime = runtime; }

    public SpriteLibrary Sprites { get; } = new();

    public Camera? MainCamera
    {
        get { foreach (var c in _cameras) if (c.IsMain) return c; return null; }
    }

    /// <summary>Live renderers sorted by sorting layer, then order, then registration.</summary>
    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            if (_orderDirty)
            {
                // Insertion sort keeps equal keys in registration order and costs nothing when already sorted.
                for (int i = 1; i < _renderers.Count; i++)
                {
                    var r = _renderers[i];
                    int j = i - 1;
                    while (j >= 0 && Compare(_renderers[j], r) > 0) { _renderers[j + 1] = _renderers[j]; j--; }
                    _renderers[j + 1] = r;
                }
                _orderDirty = false;
                _unseenStale = true;
            }
            return _renderers;
        }
    }

    /// <summary>Call after changing a renderer's sorting layer or order at run time.</summary>
    public void MarkOrderChanged() => _orderDirty = true;

    private static int Compare(Renderer a, Renderer b) =>
        a.SortingLayer != b.SortingLayer ? a.SortingLayer.CompareTo(b.SortingLayer) : a.Order.CompareTo(b.Order);

    internal void Register(Renderer r) { _renderers.Add(r); _orderDirty = true; _unseenStale = true; }
    internal void Unregister(Renderer r) { _renderers.Remove(r); _unseenStale = true; }
    internal void RegisterCamera(Camera c) => _cameras.Add(c);
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    internal void AfterFrame(float dt)
    {
        var cam = MainCamera;
        if (cam == null) return;
        var view = cam.View;
        if (_unseenStale)
        {
            _unseenStale = false;
            _unseen.Clear();
            foreach (var r in _renderers) if (!r.HasBeenVisible) _unseen.Add(r);
        }
        // Only what has not been seen is looked at; a level's worth of seen things costs nothing.
        int kept = 0;
        for (int i = 0; i < _unseen.Count; i++)
        {
            var r = _unseen[i];
            if (!r.HasBeenVisible && r.Bounds.Overlaps(view))
            {
                r.HasBeenVisible = true;
                _runtime.DeliverBecameVisible(r.Entity);
                // What was told may have added or removed renderers: the rest of the frame looks at the list itself.
                if (_unseenStale) { ShowNewlyVisible(view); return; }
                continue;
            }
            _unseen[kept++] = r;
        }
        _unseen.RemoveRange(kept, _unseen.Count - kept);
    }

    private void ShowNewlyVisible(Rect view)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.HasBeenVisible || !r.Bounds.Overlaps(view)) continue;
            r.HasBeenVisible = true;
            _runtime.DeliverBecameVisible(r.Entity);
        }
        _unseenStale = true;
    }
}

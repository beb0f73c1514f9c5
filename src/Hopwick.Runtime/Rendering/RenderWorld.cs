namespace Hopwick.Runtime;

/// <summary>What the backend draws: the live renderers in draw order, the cameras, the sprite library.</summary>
public sealed class RenderWorld
{
    private readonly SceneRuntime _runtime;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private bool _orderDirty;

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
            }
            return _renderers;
        }
    }

    /// <summary>Call after changing a renderer's sorting layer or order at run time.</summary>
    public void MarkOrderChanged() => _orderDirty = true;

    private static int Compare(Renderer a, Renderer b) =>
        a.SortingLayer != b.SortingLayer ? a.SortingLayer.CompareTo(b.SortingLayer) : a.Order.CompareTo(b.Order);

    internal void Register(Renderer r) { _renderers.Add(r); _orderDirty = true; }
    internal void Unregister(Renderer r) { _renderers.Remove(r); }
    internal void RegisterCamera(Camera c) => _cameras.Add(c);
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    internal void AfterFrame(float dt)
    {
        var cam = MainCamera;
        if (cam == null) return;
        var view = cam.View;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.HasBeenVisible || !r.Bounds.Overlaps(view)) continue;
            r.HasBeenVisible = true;
            _runtime.DeliverBecameVisible(r.Entity);
        }
    }
}

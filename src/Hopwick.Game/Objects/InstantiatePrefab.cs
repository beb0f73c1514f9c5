using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// Puts a copy of its template wherever the mouse clicks or a finger touches, and takes each copy away
/// 15 seconds later. Every click and every new touch makes its own copy.
/// </summary>
public sealed class InstantiatePrefab : Component
{
    public const float Lifetime = 15f;

    public EntityTemplate? prefab;

    protected override void EveryFrame()
    {
        var input = Runtime.Input;
        if (input.PointerPressed) SpawnAt(input.PointerPosition);
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) SpawnAt(touches[i].Position);
    }

    private void SpawnAt(Vector2 canvasPoint)
    {
        var camera = Runtime.Rendering.MainCamera;
        if (prefab == null || camera == null) return;
        var (origin, _) = camera.RayThroughCanvasPoint(canvasPoint);
        var copy = Runtime.Instantiate(prefab, new Vector3(origin.X, origin.Y, 0f));
        StartRoutine(KillObject(copy));
    }

    /// <summary>Removes <paramref name="mObject"/> after 15 seconds, unless it is gone already.</summary>
    public IEnumerator<float> KillObject(Entity mObject)
    {
        yield return Lifetime;
        if (!mObject.IsDestroyed) Runtime.Destroy(mObject);
    }
}

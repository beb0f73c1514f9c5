using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>An orthographic camera looking down −z at its entity's x and y.</summary>
public sealed class Camera : Component
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    public bool IsMain { get; set; } = true;
    /// <summary>Half the view height in world units (11.25 tiles high in view).</summary>
    public float HalfHeight { get; set; } = 5.625f;
    public float Aspect { get; set; } = 16f / 9f;
    public Color Background { get; set; } = Color.FromHex(0x5fa8f0);

    public float HalfWidth => HalfHeight * Aspect;

    public Rect View
    {
        get { var p = Transform.Position; return new Rect(p.X - HalfWidth, p.Y - HalfHeight, HalfWidth * 2, HalfHeight * 2); }
    }

    /// <summary>The world point under a canvas point (1280×720, origin top-left).</summary>
    public Vector2 CanvasToWorld(Vector2 canvas)
    {
        var p = Transform.Position;
        return new Vector2(p.X + (canvas.X / ReferenceWidth - 0.5f) * HalfWidth * 2,
                           p.Y + (0.5f - canvas.Y / ReferenceHeight) * HalfHeight * 2);
    }

    public Vector2 WorldToCanvas(Vector2 world)
    {
        var p = Transform.Position;
        return new Vector2(((world.X - p.X) / (HalfWidth * 2) + 0.5f) * ReferenceWidth,
                           (0.5f - (world.Y - p.Y) / (HalfHeight * 2)) * ReferenceHeight);
    }

    /// <summary>The ray through a canvas point: it starts on the camera plane and looks along +z.</summary>
    public (Vector3 Origin, Vector3 Direction) RayThroughCanvasPoint(Vector2 canvas)
    {
        var w = CanvasToWorld(canvas);
        return (new Vector3(w, Transform.Position.Z), Vector3.UnitZ);
    }

    protected internal override void OnEnabled() => Runtime.Rendering.RegisterCamera(this);
    protected internal override void OnDisabled() => Runtime.Rendering.UnregisterCamera(this);
}

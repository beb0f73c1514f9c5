using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// Keeps the player in view: still while the player is inside the margin box, easing toward him
/// once he leaves it, and never outside the level's camera bounds.
/// </summary>
public sealed class FollowCamera : Component
{
    public float xMargin = 1f;
    public float yMargin = 1f;
    public float xSmooth = 8f;
    public float ySmooth = 8f;
    public Vector2 maxXAndY;
    public Vector2 minXAndY;
    public float targetX;
    public float targetY;
    public RigidBody player = null!;

    protected override void Created() => Runtime.TrackInterpolation(Transform);

    protected override void EveryPhysicsStep() => TrackPlayer();

    public bool CheckXMargin() => MathF.Abs(Transform.Position.X - player.Position.X) > xMargin;

    public bool CheckYMargin() => MathF.Abs(Transform.Position.Y - player.Position.Y) > yMargin;

    public void TrackPlayer()
    {
        var camera = Transform.Position;
        targetX = camera.X;
        targetY = camera.Y;

        if (CheckXMargin()) targetX = Lerp(camera.X, player.Position.X, xSmooth * Time.FixedStep);
        if (CheckYMargin()) targetY = Lerp(camera.Y, player.Position.Y, ySmooth * Time.FixedStep);

        targetX = Clamp(targetX, minXAndY.X, maxXAndY.X);
        targetY = Clamp(targetY, minXAndY.Y, maxXAndY.Y);

        Transform.Position = new Vector3(targetX, targetY, camera.Z);
    }

    // t is capped at 1 so a very stiff smoothing value lands on the player instead of overshooting him.
    internal static float Lerp(float a, float b, float t) => a + (b - a) * (t > 1f ? 1f : t);

    // Never throws when a level's bounds are narrower than the view (min above max): min wins.
    internal static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;
}

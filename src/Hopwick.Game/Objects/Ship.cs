using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// Moves its entity sideways by a fixed amount every frame; past the left limit it jumps back beyond the
/// right one, so it crosses the screen again and again.
/// </summary>
public sealed class Ship : Component
{
    /// <summary>World units per frame (no frame time applies); negative moves left.</summary>
    public float Speed;
    /// <summary>The right limit; the entity comes back at <see cref="EndX"/> + 5.</summary>
    public float EndX;
    /// <summary>The left limit; passing below it sends the entity back.</summary>
    public float StartX;

    protected override void EveryFrame()
    {
        var p = Transform.Position;
        p.X += Speed;
        if (p.X < StartX) p.X = EndX + 5f;
        Transform.Position = p;
    }
}

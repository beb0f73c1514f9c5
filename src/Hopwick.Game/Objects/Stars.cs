using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;
using static Hopwick.Game.Objects.LevelObjectTemplates;

namespace Hopwick.Game.Objects;

/// <summary>
/// The three stars of a level, "Star1", "Star2" and "Star3". A star's position is its centre. It turns by
/// its width and bobs gently instead of flipping sprite frames, so a star marked as taken in an earlier
/// attempt (its sprite replaced by the player's rules) keeps that look while it moves.
/// </summary>
public static class StarTemplates
{
    public const float Radius = 0.45f;
    public const float TurnSeconds = 1.2f, Bob = 0.12f;

    public static readonly EntityTemplate Star1 = new(ContactNames.Star1, BuildStar);
    public static readonly EntityTemplate Star2 = new(ContactNames.Star2, BuildStar);
    public static readonly EntityTemplate Star3 = new(ContactNames.Star3, BuildStar);

    public static IReadOnlyList<EntityTemplate> All { get; } = new[] { Star1, Star2, Star3 };

    private static void BuildStar(Entity e)
    {
        e.Layer = TriggerLayer;
        var circle = e.AddComponent<CircleCollider>();
        circle.Radius = Radius;
        circle.IsTrigger = true;
        Art(e, "star_spin");
        var animator = e.AddComponent<AnimationController>();
        float t = TurnSeconds;
        var turn = new AnimationTrack("Sprite", TrackProperty.LocalScale, new[]
        {
            Keyframe.Vector(0f, 1f, 1f), Keyframe.Vector(t / 4f, 0.15f, 1f), Keyframe.Vector(t / 2f, 1f, 1f),
            Keyframe.Vector(3f * t / 4f, 0.15f, 1f), Keyframe.Vector(t, 1f, 1f),
        });
        var bob = new AnimationTrack("Sprite", TrackProperty.LocalPosition, new[]
        {
            Keyframe.Vector(0f, 0f, 0f), Keyframe.Vector(t / 2f, 0f, Bob), Keyframe.Vector(t, 0f, 0f),
        });
        animator.Definition = new AnimatorDefinition().State("Shine", new AnimationClip("Shine", t, true, turn, bob), isDefault: true);
    }
}

using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Game.Frame;
using Hopwick.Runtime;
using static Hopwick.Game.Objects.LevelObjectTemplates;

namespace Hopwick.Game.Objects;

/// <summary>
/// The level's deadly things: "spikes", "rock", "Carnivorous plant", a swinging "axe" and the spiked walker
/// "TurtleSpikes". Touching any of them kills the player; none can be stomped. Positions are their feet,
/// except the axe, whose position is the point it hangs from.
/// </summary>
public static class HazardObjectTemplates
{
    public const string SpikesName = ContactNames.Spikes;
    public const string RockName = ContactNames.Rock;
    public const string PlantName = ContactNames.Plant;
    public const string AxeName = ContactNames.Axe;
    public const string TurtleSpikesName = ContactNames.TurtleSpikes;

    public const float AxeLength = 2.5f, AxeSwingDegrees = 55f, AxeSwingSeconds = 2.4f;

    public static readonly EntityTemplate Spikes = new(SpikesName, BuildSpikes);
    public static readonly EntityTemplate Rock = new(RockName, BuildRock);
    public static readonly EntityTemplate Plant = new(PlantName, BuildPlant);
    public static readonly EntityTemplate Axe = new(AxeName, BuildAxe);
    public static readonly EntityTemplate TurtleSpikes = new(TurtleSpikesName, BuildTurtleSpikes);

    public static IReadOnlyList<EntityTemplate> All { get; } = new[] { Spikes, Rock, Plant, Axe, TurtleSpikes };

    private static void BuildSpikes(Entity e)
    {
        e.Layer = TriggerLayer;
        // Lower than the drawn points, so a jump that clears their tips is safe.
        Box(e, new Vector2(0f, 0.2f), new Vector2(0.8f, 0.4f), trigger: true);
        Art(e, "spikes", 0.5f);
    }

    private static void BuildRock(Entity e)
    {
        e.Layer = TriggerLayer;
        Box(e, new Vector2(0f, 0.35f), new Vector2(0.75f, 0.7f), trigger: true);
        Art(e, "rock");
    }

    /// <summary>Snaps its jaws on the spot.</summary>
    private static void BuildPlant(Entity e)
    {
        e.Layer = TriggerLayer;
        Box(e, new Vector2(0f, 0.7f), new Vector2(0.7f, 1.3f), trigger: true);
        Art(e, "plant_0");
        var sprites = e.Runtime.Rendering.Sprites;
        var a = sprites.Find("plant_0");
        var b = sprites.Find("plant_1");
        var animator = e.AddComponent<AnimationController>();
        var def = new AnimatorDefinition();
        if (a != null && b != null)
            def.State("Snap", new AnimationClip("Snap", 1f, true, new AnimationTrack("Sprite", TrackProperty.SpriteFrame,
                new[] { Keyframe.Frame(0f, a), Keyframe.Frame(0.6f, b), Keyframe.Frame(0.8f, a) }, Stepped: true)), isDefault: true);
        animator.Definition = def;
    }

    /// <summary>A blade on an arm that swings from its hanging point; the blade alone is deadly.</summary>
    private static void BuildAxe(Entity e)
    {
        var arm = e.Runtime.CreateEntity("Arm", e);
        for (float y = -0.5f; y > -AxeLength + 0.5f; y -= 0.5f)
        {
            var link = Art(arm, "mast_pole", y, order: -1, name: "Link");
            link.Entity.Transform.LocalScale = new Vector3(0.35f, 0.5f, 1f);
        }
        var blade = e.Runtime.CreateEntity(AxeName, arm);
        blade.Layer = TriggerLayer;
        blade.Transform.LocalPosition = new Vector3(0f, -AxeLength, 0f);
        Box(blade, new Vector2(0f, 0.45f), new Vector2(0.8f, 0.8f), trigger: true);
        var art = Art(blade, "axe");
        art.Entity.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);

        float t = AxeSwingSeconds;
        var swing = new AnimationTrack("Arm", TrackProperty.LocalRotation, new[]
        {
            Keyframe.Number(0f, -AxeSwingDegrees), Keyframe.Number(t / 2f, AxeSwingDegrees), Keyframe.Number(t, -AxeSwingDegrees),
        });
        var animator = e.AddComponent<AnimationController>();
        animator.Definition = new AnimatorDefinition().State("Swing", new AnimationClip("Swing", t, true, swing), isDefault: true);
    }

    /// <summary>
    /// Walks like a turtle and turns at ledges, but its back is all spikes: stomping it kills the player.
    /// A fireball kills it.
    /// </summary>
    private static void BuildTurtleSpikes(Entity e)
    {
        e.Name = TurtleSpikesName;
        e.Layer = EnemyTemplates.EnemyLayer;
        e.Tag = "Enemy";
        var body = e.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.Constraints = BodyConstraints.FreezeRotation;
        Box(e, Vector2.Zero, new Vector2(0.8f, 0.9f), trigger: false);
        var ia = e.AddComponent<IA>();
        ia.mRigidbody = body;
        ia.speed = -1.2f;
        ia.activateDistance = 10f;
        ia.smart = true;

        var sprites = e.Runtime.Rendering.Sprites;
        var art = e.Runtime.CreateEntity("Sprite", e);
        art.Transform.LocalPosition = new Vector3(0f, -EnemyTemplates.HalfHeight, 0f);
        var r = art.AddComponent<SpriteRenderer>();
        r.SortingLayer = EnemyTemplates.SortingLayer;
        r.Tint = new Color(255, 120, 110);
        r.Sprite = sprites.FindAnimation("turtle_walk")?.Frames[0];
        var animator = e.AddComponent<AnimationController>();
        animator.Definition = new AnimatorDefinition()
            .State("Walk", Frames(sprites, "turtle_walk"), isDefault: true)
            .State("Death", Frames(sprites, "turtle_dead"));
        ia.thisAnimator = animator;

        var area = e.Runtime.CreateEntity(TurtleSpikesName, e);
        area.Layer = TriggerLayer;
        Box(area, new Vector2(0f, 0.05f), new Vector2(0.95f, 1.0f), trigger: true);
        e.Runtime.TrackInterpolation(e.Transform);
    }
}

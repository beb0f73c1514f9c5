using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// The walking and flying enemies a level map places by class: "Mushroom", "Green_Turtle" and "Buitre".
/// </summary>
/// <remarks>
/// An enemy's origin is the centre of its body, half a tile above its feet, so the patrol's rays (which
/// start at the enemy's own position) run through the middle of the body rather than along the ground.
/// The body is on the enemy layer; the stomp and hurt areas are trigger children on the item/trigger layer,
/// which the player's contact rules recognise by name.
/// </remarks>
public static class EnemyTemplates
{
    public const int EnemyLayer = GameLayers.Enemy;
    public const int AreaLayer = GameLayers.Trigger;
    public const int SortingLayer = GameLayers.EnemySorting;
    /// <summary>Height of the enemy's origin above its feet.</summary>
    public const float HalfHeight = 0.45f;

    public static void RegisterAll(Action<string, EntityTemplate> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(IA.MushroomName, new EntityTemplate(IA.MushroomName, BuildMushroom));
        register(IA.TurtleName, new EntityTemplate(IA.TurtleName, BuildTurtle));
        register(IA.BuitreName, new EntityTemplate(IA.BuitreName, BuildBuitre));
    }

    /// <summary>Walks, dies flat when stomped and is gone after 1 s.</summary>
    public static void BuildMushroom(Entity e)
    {
        var ia = Body(e, IA.MushroomName, new Vector2(0.8f, 0.9f), gravityScale: 1f);
        ia.speed = -1.5f;
        ia.activateDistance = 11f;
        ia.smart = false;

        var sprites = e.Runtime.Rendering.Sprites;
        var animator = Sprite(e, "mushroom_walk");
        var def = new AnimatorDefinition()
            .State("Walk", Frames(sprites, "mushroom_walk"), isDefault: true)
            .State("Death", Frames(sprites, "mushroom_dead"));
        animator.Definition = def;
        ia.thisAnimator = animator;

        Area(e, ContactNames.StompArea, new Vector2(0f, 0.38f), new Vector2(0.7f, 0.3f));
        Area(e, ContactNames.HurtArea, new Vector2(0f, -0.1f), new Vector2(0.95f, 0.6f));
    }

    /// <summary>
    /// Walks; a stomp leaves a resting shell, the next stomp kicks it at 7 units/s, the next rests it again.
    /// Walking it shows its stomp and hurt areas ("Top", "Bottom"); as a shell, "Shell" and "Turtle_Body".
    /// </summary>
    public static void BuildTurtle(Entity e)
    {
        var ia = Body(e, IA.TurtleName, new Vector2(0.8f, 0.9f), gravityScale: 1f);
        ia.speed = -1.5f;
        ia.activateDistance = 11f;
        ia.smart = true;

        var sprites = e.Runtime.Rendering.Sprites;
        var animator = Sprite(e, "turtle_walk");
        var walking = Areas(walking: true);
        var shell = Areas(walking: false);
        var def = new AnimatorDefinition()
            .State("Walk", Frames(sprites, "turtle_walk", walking), isDefault: true)
            .State("Shell", Frames(sprites, "turtle_shell", shell))
            .State("Spin", Frames(sprites, "turtle_shell_spin", shell))
            .State("Death", Frames(sprites, "turtle_dead"))
            .Transition("Walk", "Shell", AnimatorCondition.True("Dead"))
            .Transition("Shell", "Spin", AnimatorCondition.Above("Speed", 0.1f))
            .Transition("Spin", "Shell", AnimatorCondition.Below("Speed", 0.1f));
        animator.Definition = def;
        ia.thisAnimator = animator;

        Area(e, ContactNames.StompArea, new Vector2(0f, 0.7f), new Vector2(0.7f, 0.4f));
        Area(e, ContactNames.HurtArea, new Vector2(0f, -0.05f), new Vector2(0.95f, 0.6f));
        Area(e, ContactNames.Shell, new Vector2(0f, 0.35f), new Vector2(0.7f, 0.3f)).SetActive(false);
        Area(e, ContactNames.ShellBody, new Vector2(0f, -0.1f), new Vector2(1.0f, 0.6f)).SetActive(false);
    }

    /// <summary>Flies level without gravity, wakes by height, and falls for 6 s when killed.</summary>
    public static void BuildBuitre(Entity e)
    {
        var ia = Body(e, IA.BuitreName, new Vector2(0.8f, 0.7f), gravityScale: 0f);
        ia.speed = -2f;
        ia.activateDistance = 3f;
        ia.yAxis = true;
        ia.smart = false;

        var sprites = e.Runtime.Rendering.Sprites;
        var animator = Sprite(e, "vulture_fly", feet: -0.4f);
        var def = new AnimatorDefinition()
            .State("Fly", Frames(sprites, "vulture_fly"), isDefault: true)
            .State("Death", Frames(sprites, "vulture_dead"));
        animator.Definition = def;
        ia.thisAnimator = animator;

        Area(e, IA.BuitreName, new Vector2(0f, 0.3f), new Vector2(0.7f, 0.3f));
        Area(e, ContactNames.VultureBottom, new Vector2(0f, -0.15f), new Vector2(0.9f, 0.5f));
    }

    private static IA Body(Entity e, string name, Vector2 size, float gravityScale)
    {
        // The rules know an enemy by its exact name, so a copy made outside a level map keeps it too.
        e.Name = name;
        e.Layer = EnemyLayer;
        e.Tag = "Enemy";
        var body = e.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.GravityScale = gravityScale;
        body.Constraints = BodyConstraints.FreezeRotation;
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        var ia = e.AddComponent<IA>();
        ia.mRigidbody = body;
        e.Runtime.TrackInterpolation(e.Transform);
        return ia;
    }

    /// <summary>The drawn part: a child whose feet sit at the bottom of the body; the controller is on the root.</summary>
    private static AnimationController Sprite(Entity e, string firstAnimation, float feet = -HalfHeight)
    {
        var art = e.Runtime.CreateEntity("Sprite", e);
        art.Transform.LocalPosition = new Vector3(0f, feet, 0f);
        var renderer = art.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = SortingLayer;
        var a = e.Runtime.Rendering.Sprites.FindAnimation(firstAnimation);
        if (a != null && a.Frames.Length > 0) renderer.Sprite = a.Frames[0];
        return e.AddComponent<AnimationController>();
    }

    private static Entity Area(Entity e, string name, Vector2 centre, Vector2 size) =>
        TriggerArea.Add(e, name, AreaLayer, centre, size);

    /// <summary>Which of the turtle's areas a state switches on: walking shows "Top"/"Bottom", the shell "Shell"/"Turtle_Body".</summary>
    private static AnimationTrack[] Areas(bool walking) => new[]
    {
        new AnimationTrack(ContactNames.StompArea, TrackProperty.Active, new[] { Keyframe.Flag(0, walking) }),
        new AnimationTrack(ContactNames.HurtArea, TrackProperty.Active, new[] { Keyframe.Flag(0, walking) }),
        new AnimationTrack(ContactNames.Shell, TrackProperty.Active, new[] { Keyframe.Flag(0, !walking) }),
        new AnimationTrack(ContactNames.ShellBody, TrackProperty.Active, new[] { Keyframe.Flag(0, !walking) }),
    };

    /// <summary>A clip of the atlas animation drawn on the "Sprite" child, plus any extra tracks.</summary>
    private static AnimationClip Frames(SpriteLibrary sprites, string animation, AnimationTrack[]? extra = null)
    {
        var a = sprites.FindAnimation(animation);
        var tracks = new List<AnimationTrack>();
        float length = 0f;
        bool loop = false;
        if (a != null && a.Frames.Length > 0)
        {
            var frames = AnimationClip.FromFrames(a, "Sprite");
            tracks.AddRange(frames.Tracks);
            length = frames.Length;
            loop = frames.Loop;
        }
        if (extra != null) tracks.AddRange(extra);
        return new AnimationClip(animation, length, loop, tracks.ToArray());
    }
}

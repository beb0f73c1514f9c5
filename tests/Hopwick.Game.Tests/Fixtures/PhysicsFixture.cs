using System.Numerics;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests.Fixtures;

/// <summary>The player's parts as a test sees them.</summary>
internal sealed record PlayerRig(Entity Entity, SpeedController Controller, RigidBody Body, AnimationController Anim, AudioSource Audio)
{
    /// <summary>Names of the clips played once on the camera's source, in order.</summary>
    public List<string> OneShots()
    {
        var names = new List<string>();
        foreach (var c in Body.Runtime.Audio.History)
            if (c.Kind == AudioCommandKind.PlayOnce && c.Clip != null) names.Add(c.Clip.Name);
        return names;
    }
}

/// <summary>
/// A tiny physics scene: static boxes on the level-geometry layer, dynamic bodies, a land-tuned player,
/// and stepping one fixed physics step per frame.
/// </summary>
internal sealed class PhysicsFixture
{
    public const int GroundLayer = 8;
    public const int PlayerLayer = 9;
    public const int GroundMask = 1 << GroundLayer;
    public static readonly Vector2 PlayerSize = new(0.75f, 0.9f);

    public PhysicsFixture()
    {
        Runtime = new SceneRuntime { RethrowComponentErrors = true };
    }

    public SceneRuntime Runtime { get; }

    /// <summary>A static box spanning left..right whose top edge is at <paramref name="top"/>.</summary>
    public Entity Box(float left, float right, float top, float height = 1f, int layer = GroundLayer, string name = "Ground")
    {
        Entity e = null!;
        Runtime.Build(() =>
        {
            e = Runtime.CreateEntity(name);
            e.Layer = layer;
            e.Transform.Position = new Vector3((left + right) / 2f, top - height / 2f, 0f);
            e.AddComponent<BoxCollider>().Size = new Vector2(right - left, height);
        });
        return e;
    }

    /// <summary>A dynamic body with no collider (moves only by its velocity and gravity).</summary>
    public RigidBody FreeBody(string name, Vector2 at, float gravityScale = 0f)
    {
        RigidBody body = null!;
        Runtime.Build(() =>
        {
            var e = Runtime.CreateEntity(name);
            e.Transform.Position = new Vector3(at, 0f);
            body = e.AddComponent<RigidBody>();
            body.GravityScale = gravityScale;
            body.Constraints = BodyConstraints.FreezeRotation;
        });
        return body;
    }

    /// <summary>
    /// The player standing with his feet at <paramref name="feet"/>, with the land tuning (maxSpeed 6,
    /// jumpForce 12, moveForce 25, mass 1, gravity scale 4), a camera audio source, the two jump clips and
    /// a pool of seven plain inactive entities as fireballs.
    /// </summary>
    public PlayerRig Player(Vector2 feet)
    {
        PlayerRig rig = null!;
        Runtime.Build(() =>
        {
            var camera = Runtime.CreateEntity("Main Camera");
            var audio = camera.AddComponent<AudioSource>();

            var e = Runtime.CreateEntity("Player");
            e.Tag = "Player";
            e.Layer = PlayerLayer;
            e.Transform.Position = new Vector3(feet.X, feet.Y + PlayerSize.Y / 2f, 0f);
            var body = e.AddComponent<RigidBody>();
            body.Mass = 1f;
            body.GravityScale = 4f;
            body.Constraints = BodyConstraints.FreezeRotation;
            var box = e.AddComponent<BoxCollider>();
            box.Size = PlayerSize;
            box.Friction = Scenes.LevelScene.PlayerFriction;
            var anim = e.AddComponent<AnimationController>();

            var groundCheck = Runtime.CreateEntity("GroundCheck", e);
            groundCheck.Transform.LocalPosition = new Vector3(0f, -PlayerSize.Y / 2f, 0f);

            var sc = e.AddComponent<SpeedController>();
            sc.maxSpeed = 6f;
            sc.jumpForce = 12f;
            sc.moveForce = 25f;
            sc.Player = body;
            sc.groundCheck = groundCheck;
            sc.whatIsGround = GroundMask;
            sc.anim = anim;
            sc.sound = new List<SoundClip> { new("jump", 0.3f), new("airjump", 0.3f) };
            sc.MainCamera_Audiosource = audio;
            for (int i = 0; i < sc.fireball.Count; i++)
            {
                var shot = Runtime.CreateEntity("Fireball");
                shot.SetActive(false);
                sc.fireball[i] = shot;
            }
            rig = new PlayerRig(e, sc, body, anim, audio);
        });
        return rig;
    }

    /// <summary>Runs whole frames of exactly one physics step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Runtime.RunFrame(GameTime.PhysicsStep);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / GameTime.PhysicsStep));
}

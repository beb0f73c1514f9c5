using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;
using static Hopwick.Game.Objects.LevelObjectTemplates;

namespace Hopwick.Game.Objects;

/// <summary>
/// The goal: a pole with a flag near its top. Its position is the pole's foot; touching any part of the
/// pole ends the level. "Bajar" lowers the flag to the foot, where it keeps waving.
/// </summary>
public static class MastTemplates
{
    public const string MastName = ContactNames.Mast;
    public const int PoleTiles = 8;
    public const float FlagTop = PoleTiles - 0.5f, FlagBottom = 1f, LowerSeconds = 1.5f;

    public static readonly EntityTemplate Mast = new(MastName, BuildMast);

    private static void BuildMast(Entity e)
    {
        e.Layer = TriggerLayer;
        Box(e, new Vector2(0f, PoleTiles / 2f), new Vector2(0.5f, PoleTiles), trigger: true);
        for (int i = 0; i < PoleTiles; i++) Art(e, "mast_pole", i + 0.5f, name: "Pole");
        Art(e, "mast_top", PoleTiles + 0.5f, name: "Top");
        var flag = Art(e, "flag_wave", FlagTop, order: 1, name: "Flag");
        flag.Entity.Transform.LocalPosition = new Vector3(-0.55f, FlagTop, 0f);

        var sprites = e.Runtime.Rendering.Sprites;
        var wave = Frames(sprites, "flag_wave", "Flag");
        var waveTracks = wave.Tracks;
        var lower = new AnimationTrack("Flag", TrackProperty.LocalPosition, new[]
        {
            Keyframe.Vector(0f, -0.55f, FlagTop), Keyframe.Vector(LowerSeconds, -0.55f, FlagBottom),
        });
        var held = new AnimationTrack("Flag", TrackProperty.LocalPosition, new[] { Keyframe.Vector(0f, -0.55f, FlagBottom) });
        var down = new List<AnimationTrack>(waveTracks) { held };

        var animator = e.AddComponent<AnimationController>();
        animator.Definition = new AnimatorDefinition()
            .State("Wave", wave, isDefault: true)
            .State("Bajar", new AnimationClip("Bajar", LowerSeconds, false, lower))
            .State("Down", new AnimationClip("Down", wave.Length, true, down.ToArray()))
            .TransitionAtEnd("Bajar", "Down");
    }
}

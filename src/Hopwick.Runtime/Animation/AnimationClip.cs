using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>What a clip track drives.</summary>
public enum TrackProperty
{
    SpriteFrame,      // SpriteRenderer.Sprite, or UIImage.Sprite
    LocalPosition,    // Transform.LocalPosition (x, y)
    LocalScale,       // Transform.LocalScale (x, y)
    LocalRotation,    // Transform.LocalRotation (x = degrees)
    Color,            // SpriteRenderer.Tint or UIImage.Color (x,y,z,w = r,g,b,a 0..1)
    UIAnchoredPosition, UISizeDelta, UIScale, // UIRect values
    Active            // entity active flag (x ≥ 0.5)
}

public readonly record struct Keyframe(float Time, Vector4 Value, Sprite? Sprite = null);

/// <summary>One property of one entity (the controller's own, or a child found by path "a/b").</summary>
public sealed record AnimationTrack(string TargetPath, TrackProperty Property, Keyframe[] Keys, bool Stepped = false);

/// <summary>Keyed values over time; sprite frames step, other values ease linearly between keys.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
    {
        Name = name; Length = length; Loop = loop; Tracks = tracks;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public AnimationTrack[] Tracks { get; }

    /// <summary>A looping or single run of sprite frames from a sprite animation.</summary>
    public static AnimationClip FromFrames(SpriteAnimation a, string targetPath = "")
    {
        var keys = new Keyframe[a.Frames.Length];
        float step = 1f / a.FramesPerSecond;
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * step, Vector4.Zero, a.Frames[i]);
        return new AnimationClip(a.Name, a.Frames.Length * step, a.Loop, new AnimationTrack(targetPath, TrackProperty.SpriteFrame, keys, Stepped: true));
    }
}

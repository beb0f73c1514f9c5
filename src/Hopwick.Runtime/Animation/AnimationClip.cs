using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>What a clip track drives.</summary>
public enum TrackProperty
{
    SpriteFrame,      // SpriteRenderer.Sprite, or UIImage.Sprite
    LocalPosition,    // Transform.LocalPosition (x, y; z kept)
    LocalScale,       // Transform.LocalScale (x, y; z kept)
    LocalRotation,    // Transform.LocalRotation (x = degrees)
    Color,            // SpriteRenderer.Tint, or UIImage.Color, or UILabel.Color (x,y,z,w = r,g,b,a 0..1)
    UIAnchoredPosition, UISizeDelta, UIScale, // UIRect values (x, y)
    Active            // entity active flag (x ≥ 0.5)
}

public readonly record struct Keyframe(float Time, Vector4 Value, Sprite? Sprite = null)
{
    public static Keyframe Frame(float time, Sprite sprite) => new(time, Vector4.Zero, sprite);
    public static Keyframe Number(float time, float value) => new(time, new Vector4(value, 0, 0, 0));
    public static Keyframe Vector(float time, Vector2 value) => new(time, new Vector4(value, 0, 0));
    public static Keyframe Vector(float time, float x, float y) => new(time, new Vector4(x, y, 0, 0));
    public static Keyframe Tint(float time, Color c) => new(time, new Vector4(c.R, c.G, c.B, c.A) / 255f);
    public static Keyframe Flag(float time, bool on) => new(time, new Vector4(on ? 1 : 0, 0, 0, 0));
}

/// <summary>One property of one entity (the controller's own, or a descendant found by path "a/b").</summary>
public sealed record AnimationTrack
{
    public AnimationTrack(string TargetPath, TrackProperty Property, Keyframe[] Keys, bool Stepped = false)
    {
        if (Keys == null || Keys.Length == 0) throw new ArgumentException($"Track '{TargetPath}' {Property} has no keys.", nameof(Keys));
        for (int i = 1; i < Keys.Length; i++)
            if (Keys[i].Time < Keys[i - 1].Time)
                throw new ArgumentException($"Track '{TargetPath}' {Property}: key {i} at {Keys[i].Time} s comes before key {i - 1} at {Keys[i - 1].Time} s.", nameof(Keys));
        if (Property == TrackProperty.SpriteFrame)
            for (int i = 0; i < Keys.Length; i++)
                if (Keys[i].Sprite == null) throw new ArgumentException($"Track '{TargetPath}' sprite key {i} has no sprite.", nameof(Keys));
        this.TargetPath = TargetPath ?? ""; this.Property = Property; this.Keys = Keys; this.Stepped = Stepped;
    }

    public string TargetPath { get; }
    public TrackProperty Property { get; }
    public Keyframe[] Keys { get; }
    /// <summary>Values jump from key to key instead of easing; sprite frames always step.</summary>
    public bool Stepped { get; }

    /// <summary>The index of the last key at or before <paramref name="time"/> (0 before the first key).</summary>
    public int KeyIndexAt(float time)
    {
        var keys = Keys;
        int lo = 0, hi = keys.Length - 1;
        if (time <= keys[0].Time) return 0;
        if (time >= keys[hi].Time) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The value at a time: linear between keys (or stepped), held before the first and after the last key.</summary>
    public Vector4 ValueAt(float time)
    {
        int i = KeyIndexAt(time);
        var k = Keys[i];
        if (Stepped || Property == TrackProperty.SpriteFrame || i == Keys.Length - 1 || time <= k.Time) return k.Value;
        var n = Keys[i + 1];
        float span = n.Time - k.Time;
        return span <= 0 ? n.Value : Vector4.Lerp(k.Value, n.Value, (time - k.Time) / span);
    }
}

/// <summary>Keyed values over time; sprite frames step, other values ease linearly between keys.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
    {
        if (length < 0 || float.IsNaN(length)) throw new ArgumentException($"Clip '{name}' has a negative length.", nameof(length));
        Name = name; Length = length; Loop = loop; Tracks = tracks ?? Array.Empty<AnimationTrack>();
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public AnimationTrack[] Tracks { get; }

    /// <summary>The time within the clip that a state time shows: wrapped when looping, held at the end otherwise.</summary>
    public float SampleTime(float stateTime)
    {
        if (Length <= 0) return 0;
        if (Loop) { float t = stateTime % Length; return t < 0 ? t + Length : t; }
        return Math.Clamp(stateTime, 0, Length);
    }

    /// <summary>A looping or single run of sprite frames from a sprite animation.</summary>
    public static AnimationClip FromFrames(SpriteAnimation a, string targetPath = "")
    {
        if (a.Frames.Length == 0) throw new ArgumentException($"Sprite animation '{a.Name}' has no frames.");
        var keys = new Keyframe[a.Frames.Length];
        float step = a.FramesPerSecond > 0 ? 1f / a.FramesPerSecond : 0f;
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * step, Vector4.Zero, a.Frames[i]);
        return new AnimationClip(a.Name, a.Frames.Length * step, a.Loop, new AnimationTrack(targetPath, TrackProperty.SpriteFrame, keys, Stepped: true));
    }
}

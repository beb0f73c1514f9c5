using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// The things a level places for the player to touch: bonus and coin blocks, coins, the items blocks
/// release, the three stars, the deadly hazards and the goal mast. Each template is registered under the
/// exact name the player's contact rules recognise.
/// </summary>
public static class LevelObjectTemplates
{
    public const int SolidLayer = GameLayers.Solid;
    public const int TriggerLayer = GameLayers.Trigger;
    public const int ItemSortingLayer = GameLayers.ObjectSorting;

    public static void RegisterAll(Action<string, EntityTemplate> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        foreach (var t in BlockTemplates.All) register(t.Name, t);
        foreach (var t in ItemTemplates.All) register(t.Name, t);
        foreach (var t in StarTemplates.All) register(t.Name, t);
        foreach (var t in HazardObjectTemplates.All) register(t.Name, t);
        register(MastTemplates.Mast.Name, MastTemplates.Mast);
    }

    /// <summary>A child that draws the sprite; <paramref name="localY"/> places its pivot.</summary>
    internal static SpriteRenderer Art(Entity e, string sprite, float localY = 0f, int order = 0, string name = "Sprite")
    {
        var art = e.Runtime.CreateEntity(name, e);
        art.Transform.LocalPosition = new Vector3(0f, localY, 0f);
        var r = art.AddComponent<SpriteRenderer>();
        r.SortingLayer = ItemSortingLayer;
        r.Order = order;
        var sprites = e.Runtime.Rendering.Sprites;
        r.Sprite = sprites.Find(sprite) ?? sprites.FindAnimation(sprite)?.Frames[0];
        return r;
    }

    internal static BoxCollider Box(Entity e, Vector2 offset, Vector2 size, bool trigger)
    {
        var box = e.AddComponent<BoxCollider>();
        box.Offset = offset;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>The frames of an atlas animation drawn on a child, or an empty clip when the atlas lacks it.</summary>
    internal static AnimationClip Frames(SpriteLibrary sprites, string animation, string target = "Sprite")
    {
        var a = sprites.FindAnimation(animation);
        return a != null && a.Frames.Length > 0 ? AnimationClip.FromFrames(a, target) : new AnimationClip(animation, 0f, true);
    }

    /// <summary>One sprite held on a child.</summary>
    internal static AnimationClip Still(SpriteLibrary sprites, string name, string sprite, string target = "Sprite", params AnimationTrack[] extra)
    {
        var tracks = new List<AnimationTrack>(extra.Length + 1);
        var s = sprites.Find(sprite);
        if (s != null) tracks.Add(new AnimationTrack(target, TrackProperty.SpriteFrame, new[] { Keyframe.Frame(0f, s) }, Stepped: true));
        tracks.AddRange(extra);
        float length = 0f;
        foreach (var t in extra) length = MathF.Max(length, t.Keys[^1].Time);
        return new AnimationClip(name, length, false, tracks.ToArray());
    }
}

using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;
using static Hopwick.Game.Objects.LevelObjectTemplates;

namespace Hopwick.Game.Objects;

/// <summary>
/// Bonus blocks, the coin block and the spent block. A block's position is its centre. It is solid level
/// geometry with, on the same entity, a trigger that reaches a little below it: a head rising into the
/// block touches the trigger while still moving up, before the solid face stops it. The trigger is
/// narrower than the block, so walking into its side or standing on it touches nothing.
/// </summary>
public static class BlockTemplates
{
    public const string EmptyBlock = ContactNames.EmptyBlock;
    public const string CoinBlock = ContactNames.CoinBlock;
    public const string CoinBonus = ContactNames.CoinBonusBlock;
    public const string FireBonus = ContactNames.FireBonusBlock;
    public const string LifeBonus = ContactNames.LifeBonusBlock;
    public const string EmptyBonus = ContactNames.EmptyBonusBlock;

    /// <summary>How far the trigger reaches below the block's face.</summary>
    public const float TriggerReach = 0.25f;
    public const float TriggerWidth = 0.9f;
    public const float BumpHeight = 0.25f, BumpSeconds = 0.16f;

    public static readonly EntityTemplate Empty = new(EmptyBlock, e => Build(e, "block_empty", shimmer: false));
    public static readonly EntityTemplate Coin = new(CoinBlock, BuildCoinBlock);
    public static readonly EntityTemplate CoinBonusBlock = new(CoinBonus, e => Build(e, "block_bonus", shimmer: true));
    public static readonly EntityTemplate FireBonusBlock = new(FireBonus, e => Build(e, "block_bonus", shimmer: true));
    public static readonly EntityTemplate LifeBonusBlock = new(LifeBonus, e => Build(e, "block_bonus", shimmer: true));
    // Looks like a brick; a hit from below leaves a spent block instead of breaking it.
    public static readonly EntityTemplate EmptyBonusBlock = new(EmptyBonus, e => Build(e, "brick", shimmer: false));

    public static IReadOnlyList<EntityTemplate> All { get; } = new[] { Empty, Coin, CoinBonusBlock, FireBonusBlock, LifeBonusBlock, EmptyBonusBlock };

    private static AnimationController Body(Entity e, string sprite)
    {
        e.Layer = SolidLayer;
        Box(e, Vector2.Zero, Vector2.One, trigger: false);
        float h = 1f + TriggerReach - 0.1f;
        Box(e, new Vector2(0f, 0.4f - h / 2f), new Vector2(TriggerWidth, h), trigger: true);
        Art(e, sprite);
        return e.AddComponent<AnimationController>();
    }

    private static void Build(Entity e, string sprite, bool shimmer)
    {
        var animator = Body(e, sprite);
        var sprites = e.Runtime.Rendering.Sprites;
        var idle = shimmer ? Frames(sprites, sprite) : Still(sprites, "Idle", sprite);
        animator.Definition = new AnimatorDefinition()
            .State("Idle", idle, isDefault: true)
            .State("Block_Hit", Bump("Block_Hit"))
            .TransitionAtEnd("Block_Hit", "Idle");
    }

    /// <summary>
    /// Gives one coin: the first hit pops a coin out and leaves the block spent ("Done"); later hits only bump it.
    /// </summary>
    private static void BuildCoinBlock(Entity e)
    {
        var animator = Body(e, "coin_block");
        var sprites = e.Runtime.Rendering.Sprites;

        var pop = Art(e, "coin_spin", 0.8f, order: -1, name: "Pop");
        pop.Entity.SetActive(false);

        var popTracks = new[]
        {
            new AnimationTrack("Pop", TrackProperty.Active, new[] { Keyframe.Flag(0f, true), Keyframe.Flag(0.4f, false) }, Stepped: true),
            new AnimationTrack("Pop", TrackProperty.LocalPosition, new[] { Keyframe.Vector(0f, 0f, 0.8f), Keyframe.Vector(0.2f, 0f, 2.2f), Keyframe.Vector(0.4f, 0f, 1.2f) }),
            BumpTrack(),
        };
        var spent = sprites.Find("block_empty");
        var hitTracks = new List<AnimationTrack>(popTracks);
        if (spent != null) hitTracks.Add(new AnimationTrack("Sprite", TrackProperty.SpriteFrame, new[] { Keyframe.Frame(0f, spent) }, Stepped: true));

        animator.Definition = new AnimatorDefinition()
            .State("Idle", Still(sprites, "Idle", "coin_block"), isDefault: true)
            .State("Coin_Block_Hit", new AnimationClip("Coin_Block_Hit", 0.4f, false, hitTracks.ToArray()))
            .State("Spent", Still(sprites, "Spent", "block_empty"))
            .State("Block_Hit", Bump("Block_Hit"))
            .TransitionAtEnd("Coin_Block_Hit", "Spent")
            .TransitionAtEnd("Block_Hit", "Spent", AnimatorCondition.True("Done"))
            .TransitionAtEnd("Block_Hit", "Idle", AnimatorCondition.False("Done"));
    }

    private static AnimationTrack BumpTrack() => new("Sprite", TrackProperty.LocalPosition, new[]
    {
        Keyframe.Vector(0f, 0f, 0f), Keyframe.Vector(BumpSeconds / 2f, 0f, BumpHeight), Keyframe.Vector(BumpSeconds, 0f, 0f),
    });

    private static AnimationClip Bump(string name) => new(name, BumpSeconds, false, BumpTrack());
}

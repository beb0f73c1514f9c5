namespace Hopwick.Game.Frame;

/// <summary>
/// The game's physics layers and masks, its sorting layers and the heights below which things have left
/// the level. Everything that places, tests or draws by layer takes its numbers from here.
/// </summary>
public static class GameLayers
{
    // ---- physics layers ----

    /// <summary>The level's solid geometry: ground, walls, blocks, pipes, the cannon.</summary>
    public const int Solid = 8;
    public const int Player = 9;
    /// <summary>Enemy bodies: the player passes through them and meets them by their areas.</summary>
    public const int Enemy = 10;
    /// <summary>Trigger areas: pickups, hazards, enemy stomp and hurt areas, pipe entries, missiles.</summary>
    public const int Trigger = 11;
    /// <summary>Further obstacles the levels name; enemies and missiles turn at them as at walls.</summary>
    public const int Obstacle = 12, SecondObstacle = 13;
    /// <summary>The player's fireballs.</summary>
    public const int Projectile = 14;

    // ---- masks ----

    /// <summary>Layer 8 alone (0x100): the fireball's ground and wall rays, an item's footing.</summary>
    public const int SolidMask = 1 << Solid;
    /// <summary>Layers 8, 12 and 13 (0x3100): the look-ahead of enemies and missiles.</summary>
    public const int ObstacleMask = SolidMask | 1 << Obstacle | 1 << SecondObstacle;
    /// <summary>What the player stands on: the solid geometry and the obstacle layers.</summary>
    public const int GroundMask = ObstacleMask;

    // ---- sorting layers, back to front ----

    /// <summary>The farthest of the four backdrop layers; the nearer ones follow it one by one.</summary>
    public const int BackdropSorting = -20;
    public const int DecorSorting = -5;
    /// <summary>Brick fragments fall behind the ground.</summary>
    public const int FragmentSorting = -1;
    public const int LevelTilesSorting = 0;
    /// <summary>Blocks, items, stars, hazards and level objects.</summary>
    public const int ObjectSorting = 5;
    /// <summary>Enemies and the cannon.</summary>
    public const int EnemySorting = 10;
    /// <summary>Fireballs and missiles.</summary>
    public const int ProjectileSorting = 15;
    public const int PlayerSorting = 20;
    /// <summary>Ground drawn in front of the player: the cover of a hidden passage.</summary>
    public const int FrontSorting = 22;

    // ---- heights ----

    /// <summary>World y of the map's bottom row edge: below the fall lines, so a gap in the ground is a pit.</summary>
    public const float MapBottom = -6f;
    /// <summary>Below this the player has fallen out of the level and dies.</summary>
    public const float PlayerFallLine = -5.8f;
    /// <summary>Below this an enemy or a released item is out of the level and is switched off.</summary>
    public const float OutOfLevel = -6f;
    /// <summary>Below this a fireball has fallen out of the level and returns to its pool.</summary>
    public const float FireballFallLine = -5f;
}
